/*
 * Searches the app's four assemblies by reflection for static fields that could carry data from
 * one run into another. HoldsState picks the suspicious fields: those that can be reassigned, and
 * readonly ones whose type is a changeable collection. What remains after removing the names in
 * sAllowed fails the test. A second test goes the other way and fails when a listed name no longer
 * matches a field, so the list cannot keep stale entries. Both build names in the same form, which
 * the keys of sAllowed must follow.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using OrvexManager;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.App;

/// <summary>Run state lives in the run's services: no static field of the app's assemblies holds any.</summary>
public sealed class StaticStateTests
{
    /// <summary>Static fields a run may not reach, each with why it is not run state.</summary>
    private static readonly Dictionary<string, string> sAllowed = new(StringComparer.Ordinal)
    {
        ["Tarvelo.Engine.Core.EngineContext.sCurrent"] = "the pointer to the current run itself",
        ["Tarvelo.Engine.Core.EngineContext.sRunsMade"] = "numbers runs for their names in errors",
        ["Tarvelo.Engine.Core.Object.sNextInstanceId"] = "ids unique in the process, so objects of an ended run never share one",
        ["Tarvelo.Engine.Scenes.Scene.sNextHandle"] = "scene handles unique in the process",
        ["Tarvelo.Engine.Ui.Fonts.FontChain.sNextId"] = "font chain ids unique in the process (glyph atlases are keyed by them)",
        ["Tarvelo.Engine.Hosting.RaylibHost.sOpen"] = "Raylib allows one window per process",
        ["Tarvelo.Engine.Hosting.X11PointerReader.sErrors"] = "the X error handler is process-wide and takes no state of its own",
        ["Tarvelo.Engine.Assets.Serialization.TypeRegistry.sHooked"] = "the type index covers the process's loaded assemblies",
        // Caches of data that cannot differ between runs.
        ["Tarvelo.Engine.Assets.Serialization.TypeRegistry.sFull"] = "type index",
        ["Tarvelo.Engine.Assets.Serialization.TypeRegistry.sShort"] = "type index",
        ["Tarvelo.Engine.Assets.Serialization.TypeRegistry.sScanned"] = "type index",
        ["Tarvelo.Engine.Assets.Serialization.FieldTypes.sSaved"] = "reflection over types",
        ["Tarvelo.Engine.Assets.Serialization.FieldTypes.sScalars"] = "fixed table",
        ["Tarvelo.Engine.Core.HookTable.sCache"] = "reflection over types",
        ["Tarvelo.Engine.Core.ObjectCloner.sFields"] = "reflection over types",
        ["Tarvelo.Engine.Ui.Fonts.FontLibrary.sFiles"] = "faces read from font files",
        ["Tarvelo.Engine.Ui.Fonts.FontLibrary.sAssetChains"] = "chains of faces, keyed by the fallback chain they were built on",
        ["Tarvelo.Engine.Ui.Fonts.FontLibrary.sOsChains"] = "chains of faces, keyed by the fallback chain they were built on",
        ["Tarvelo.Engine.Ui.Fonts.FontLibrary.sDefaults"] = "default chains, keyed by the setting they were built from",
        ["Tarvelo.Engine.Ui.Fonts.GlyphAtlas.sAtlases"] = "rasterised glyphs of a font chain",
        ["Tarvelo.Engine.Rendering.Primitives.sMeshes"] = "generated primitive meshes, shared read-only",
        ["Tarvelo.Engine.Rendering.ShaderRenderDeclarations.sCache"] = "derived from a shader's source",
        ["Tarvelo.Engine.Assets.Serialization.AssetOrigins.sTable"] = "data attached to objects, gone with them",
        ["Tarvelo.Engine.Ui.Fonts.RichText.sNames"] = "fixed table",
        ["Tarvelo.Engine.Assets.SourceImporter.sByExtension"] = "fixed table",
        ["Tarvelo.Engine.Hosting.Raylib3DRenderer.sEngineUniforms"] = "fixed table",
        ["Tarvelo.Engine.Hosting.RaylibKeyMap.sByRaylib"] = "fixed table",
    };

    /// <summary>
    /// Passes names instead of Assembly objects, so each case is a plain string; the test finds the
    /// assembly again by that name.
    /// </summary>
    public static TheoryData<string> Assemblies => new(AppAssemblies().Select(a => a.GetName().Name!));

    /// <summary>
    /// One known type stands for each assembly. A further assembly is searched only once a type of
    /// it is added here.
    /// </summary>
    private static Assembly[] AppAssemblies() =>
        [typeof(EngineContext).Assembly, typeof(PermissionService).Assembly, typeof(AssetBundleManager).Assembly, typeof(UserData).Assembly];

    // Mutable static fields, and read-only ones holding a collection that can change.
    private static bool HoldsState(FieldInfo f) =>
        !f.IsLiteral && (!f.IsInitOnly
                         || (typeof(IEnumerable).IsAssignableFrom(f.FieldType) && !f.FieldType.IsArray && f.FieldType != typeof(string)
                             && !f.FieldType.Name.StartsWith("IReadOnly", StringComparison.Ordinal))
                         || f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>));

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_static_field_holds_run_state_outside_the_store(string assemblyName)
    {
        // Single throws unless exactly one assembly has the name, so a wrong name cannot lead to
        // an empty search that passes.
        var assembly = AppAssemblies().Single(a => a.GetName().Name == assemblyName);
        // Compiler-generated types are left out because they hold things like cached lambdas,
        // which are not written as fields in the source. Only the types are tested for the
        // attribute, so the backing field of a settable static auto-property still counts.
        // DeclaredOnly keeps a field with the type that declares it. For the name, everything from
        // the first backtick is cut and nested types are joined with a dot: N.Outer+Inner with
        // field sX gives N.Outer.Inner.sX, and N.Box`1 gives N.Box.sX.
        var found = assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !IsInCompilerGenerated(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(HoldsState)
                .Select(f => (t.FullName ?? t.Name).Split('`')[0].Replace('+', '.') + "." + f.Name))
            .Where(name => !sAllowed.ContainsKey(name))
            .Order(StringComparer.Ordinal)
            .ToArray();

        // Names all offending fields in one message, in ordinal order, so the output is the same
        // on each run.
        Assert.True(found.Length == 0, "static state outside the run's services: " + string.Join(", ", found));
    }

    [Fact]
    public void Every_allowed_field_still_exists()
    {
        // HoldsState is not applied here: an entry stays valid as long as a field of that name
        // exists, even if it has since become harmless. The name must be built exactly as in the
        // search above, or valid entries would be reported as gone.
        var all = AppAssemblies().SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(f => (t.FullName ?? t.Name).Split('`')[0].Replace('+', '.') + "." + f.Name))
            .ToHashSet(StringComparer.Ordinal);
        var gone = sAllowed.Keys.Where(k => !all.Contains(k)).ToArray();
        Assert.True(gone.Length == 0, "allowed but gone: " + string.Join(", ", gone));
    }

    /// <summary>
    /// Looks only at the enclosing types, from the inside out, since the caller tests the type
    /// itself. This catches a type without the attribute that is nested in a generated one.
    /// </summary>
    private static bool IsInCompilerGenerated(Type t)
    {
        for (var outer = t.DeclaringType; outer is not null; outer = outer.DeclaringType)
            if (outer.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }
}
