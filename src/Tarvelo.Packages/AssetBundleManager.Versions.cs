using Tarvelo.Engine.Core;

namespace OrvexManager;

public static partial class AssetBundleManager
{
    /// <summary>Installs a version source type, now or once the package is initialised.</summary>
    public static void SetGetProjectVersion<T>() where T : IGetProjectVersion => SetGetProjectVersion(typeof(T));

    /// <exception cref="ArgumentException">The type does not implement <see cref="IGetProjectVersion"/>.</exception>
    public static void SetGetProjectVersion(Type type)
    {
        if (type is null || !typeof(IGetProjectVersion).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
            throw new ArgumentException("类型必须实现 IGetProjectVersion 接口!");
        if (S.isInited)
        {
            S.getProjectVersion = type;
            return;
        }
        var init = InitializeAsync();
        if (init is null) S.getProjectVersion = type;
        else init.completed += _ => S.getProjectVersion = type;
    }

    /// <summary>Installs the type of the instance (the instance itself is not kept).</summary>
    public static void SetGetProjectVersion(IGetProjectVersion getProjectVersion)
    {
        if (getProjectVersion is null) throw new ArgumentNullException(null, "getProjectVersion is null!");
        SetGetProjectVersion(getProjectVersion.GetType());
    }

    /// <summary>The current server version of a project; shared by callers until it is done.</summary>
    public static GetProjectVersionRequest? GetProjectVersion(string projectName) =>
        ExecuteOnlyOnceAtATime("GetProjectVersion:" + projectName, () =>
        {
            var request = new GetProjectVersionRequest(CreateProjectVersionInstance());
            var mode = GetProfile(projectName)?.updateModel ?? UpdateMode.UPDATE;
            RoutineStarter.Start(request.GetProjectVersion(projectName, mode));
            return request;
        });

    /// <summary>A fresh source: a persistent scene object for a component type, a plain object otherwise.</summary>
    public static IGetProjectVersion? CreateProjectVersionInstance()
    {
        var type = S.getProjectVersion;
        if (type is null) return null;
        if (typeof(Component).IsAssignableFrom(type))
        {
            var go = new GameObject(type.FullName ?? type.Name);
            Object.DontDestroyOnLoad(go);
            return (IGetProjectVersion)go.AddComponent(type);
        }
        return (IGetProjectVersion?)Activator.CreateInstance(type);
    }

    public static void ReleaseProjectVersionInstance(IGetProjectVersion? instance)
    {
        if (instance is Component c) Object.Destroy(c.gameObject);
    }
}
