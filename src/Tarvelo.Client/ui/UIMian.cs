using Tarvelo.Client.Account;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>The tab bar over the three main pages; the discovery tab is selected when the bar is first built.</summary>
public sealed class UIMian : Window
{
    public enum ClickType { None = 0, Map = 1, Discovery = 2, Mine = 3 }

    public const string SpriteSheet = "uimain";
    public const string SelectedColor = "8C8AF1";
    public const string IdleColor = "A2A2A2";

    public ClickType mClickType = ClickType.None;

    private readonly Dictionary<ClickType, (Image? icon, Text? name)> mTabs = new();

    protected override void OnCtor()
    {
        mWindowType = WindowType.Fixed;
        mBundle = nameof(UIMian);
    }

    protected override void OnInitWindow()
    {
        var bottom = Find("BottomPanel");
        Wire(bottom, "ButMap", ClickType.Map);
        Wire(bottom, "ButDiscovery", ClickType.Discovery);
        Wire(bottom, "ButMine", ClickType.Mine);
        OnClickTab(ClickType.Discovery);
    }

    private void Wire(Engine.Core.GameObject? bottom, string name, ClickType type)
    {
        var button = Find(bottom, name);
        Find<Button>(button)?.onClick.AddListener(() => OnClickTab(type));
        mTabs[type] = (Find<Image>(button, "Icon"), Find<Text>(button, "Name"));
    }

    /// <summary>A tab press: the selected tab does nothing; another tab opens its page and takes the highlight.</summary>
    public void OnClickTab(ClickType type)
    {
        if (type == mClickType || type == ClickType.None) return;
        // A page that is not part of this build keeps the current tab selected: nothing else would show.
        Action? open = type switch
        {
            ClickType.Discovery => () => WindowManager.Instance.OpenWindow<UIDiscovery>(),
            ClickType.Map => MainPages.Instance.OpenMap,
            _ => MainPages.Instance.OpenMine,
        };
        if (open is null)
        {
            MainPages.ShowComingSoon();
            return;
        }
        mClickType = type;
        ApplyButtonStates();
        open();
    }

    private void ApplyButtonStates()
    {
        SetTab(ClickType.Map, "mapbut");
        SetTab(ClickType.Discovery, "explorebut");
        SetTab(ClickType.Mine, "userbut");
    }

    private void SetTab(ClickType type, string sprite)
    {
        if (!mTabs.TryGetValue(type, out var tab)) return;
        var selected = type == mClickType;
        if (tab.icon is not null)
        {
            var s = App.ResourcesManager.Instance.LoadSpriteAsset(App.Config.mMainProjectName, "atlas", SpriteSheet,
                sprite + (selected ? "_click" : "_default"));
            if (s is not null) tab.icon.sprite = s;
        }
        if (tab.name is not null) tab.name.color = Tools.ParseColor(selected ? SelectedColor : IdleColor, 1f);
    }
}
