using System.Numerics;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>Window tests: a built-in data folder of their own, with layouts written there from code.</summary>
public abstract class WindowTest : ClientTest
{
    protected readonly string BuiltIn;

    protected WindowTest()
    {
        BuiltIn = Path.Combine(TempRoot, "builtin");
        Directory.CreateDirectory(Path.Combine(BuiltIn, "prefabs", "ui"));
        Host.Application.streamingAssetsPath = BuiltIn;
        // The root component drives the window manager each frame and hosts the layout loads.
        BuildRoot(steps: TestSteps with
        {
            WindowManagerUpdate = dt =>
            {
                WindowManager.Instance.OnUpdate(dt);
                AfterWindowUpdate?.Invoke();
            },
        });
    }

    /// <summary>Runs after each frame's window update, for tests that look at what the update reached.</summary>
    protected Action? AfterWindowUpdate;

    protected static WindowManager WM => WindowManager.Instance;

    /// <summary>Saves a layout tree as the built-in layout of that name and removes the tree from the scene.</summary>
    protected void SaveLayout(GameObject root)
    {
        File.WriteAllText(Path.Combine(BuiltIn, "prefabs", "ui", root.name + ".prefab"), SerializedTree.WritePrefab(root));
        Object.DestroyImmediate(root);
    }

    /// <summary>A page layout: a canvas root with <paramref name="nestedCanvases"/> inactive nested canvases.</summary>
    protected void SaveCanvasLayout(string name, int authoredOrder = 0, int nestedCanvases = 0)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = authoredOrder;
        root.AddComponent<GraphicRaycaster>();
        for (var i = 0; i < nestedCanvases; i++)
        {
            var child = new GameObject("Nested" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            child.AddComponent<RectTransform>().SetParent(root.transform, false);
            child.AddComponent<Canvas>().sortingOrder = i + 1;
            child.SetActive(false);
        }
        SaveLayout(root);
    }

    protected static RectTransform Child(string name, Transform parent, Vector2? size = null)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        if (size is { } s) rt.sizeDelta = s;
        return rt;
    }

    protected void PressBack()
    {
        Host.Input.PressKey(Tarvelo.Engine.Input.KeyCode.Escape);
        Host.Step();
    }
}
