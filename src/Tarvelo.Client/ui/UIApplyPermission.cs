using System.Numerics;
using SDK;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>
/// Explains why the app needs a permission group before the system asks for it. Only the group's rows are
/// shown, on a card sized to them; agreeing hands over to the system request.
/// </summary>
public sealed class UIApplyPermission : Window
{
    public const float CameraGroupPanelHeight = 800f;
    public const float LocationPanelHeight = 560f;

    private EApplyPermissionGroup mGroup;
    private RectTransform? mPanel;
    private GameObject? mLocation;
    private GameObject? mCamera;
    private GameObject? mMicrophone;
    private GameObject? mStorage;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Popup;
        mBundle = nameof(UIApplyPermission);
        mIsAssetBundleload = true;
    }

    protected override void OnInitWindow()
    {
        var panel = Find("CenterPanel");
        mPanel = panel?.GetComponent<RectTransform>();
        mLocation = Find(panel, "Location");
        mCamera = Find(panel, "Camera");
        mMicrophone = Find(panel, "Microphone");
        mStorage = Find(panel, "Storage");
        Find<Button>(panel, "ButAgree")?.onClick.AddListener(OnAgree);
    }

    protected override void OnOpenWindow(object[] param)
    {
        if (param.Length == 0 || param[0] is not EApplyPermissionGroup group) return;
        mGroup = group;
        switch (group)
        {
            case EApplyPermissionGroup.Camera_Microphone_Storage:
                Show(location: false, cameraGroup: true, CameraGroupPanelHeight);
                break;
            case EApplyPermissionGroup.Location:
                Show(location: true, cameraGroup: false, LocationPanelHeight);
                break;
        }
    }

    private void Show(bool location, bool cameraGroup, float height)
    {
        mLocation?.SetActive(location);
        mCamera?.SetActive(cameraGroup);
        mMicrophone?.SetActive(cameraGroup);
        mStorage?.SetActive(cameraGroup);
        if (mPanel is not null) mPanel.sizeDelta = new Vector2(mPanel.sizeDelta.X, height);
    }

    // The explanation must be answered: the system request only comes through the button.
    public override void OnHomeTriggerCallBack() { }

    private void OnAgree()
    {
        Close(false);
        PermissionManager.Instance.RequestPermissionGroup(mGroup);
    }
}
