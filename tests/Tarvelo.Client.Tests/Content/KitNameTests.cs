/*
 * Runs a table of content names through TypeRegistry.Resolve and checks the type found, its
 * assembly, its base type and that its simple name is not shared. The clip asset is checked apart,
 * without the demand that it be a Behaviour. Renaming or moving a listed class, or adding a second
 * registered type with the same simple name, makes a test fail before content stops finding its
 * component. The class does not derive from ClientTest, so it builds no host for its lookups.
 */
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Content;

/// <summary>Content packages name their components and clip assets by class name: each must find exactly one type.</summary>
public sealed class KitNameTests
{
    /// <summary>
    /// Each row holds the name to look up and the full name it must lead to. Names must match the
    /// classes letter for letter, WDPalyable and PortalInnerWorldTrigget included, so a spelling
    /// changed in the class alone fails its row. Fog_global has two rows because the bare and the
    /// namespace-qualified name must give the same type.
    /// </summary>
    public static readonly TheoryData<string, string> Names = new()
    {
        { "CCRoute", "Tarvelo.Client.Content.CCRoute" },
        { "CCVehicle", "Tarvelo.Client.Content.CCVehicle" },
        { "CCNeonFlash", "Tarvelo.Client.Content.CCNeonFlash" },
        { "PatrolStateController", "Tarvelo.Client.Content.PatrolStateController" },
        { "UVMove", "Tarvelo.Client.Content.UVMove" },
        { "TextureAnimation", "Tarvelo.Client.Content.TextureAnimation" },
        { "UiAnimator", "Tarvelo.Client.Content.UiAnimator" },
        { "FollowCamera", "Tarvelo.Client.Content.FollowCamera" },
        { "ObjectFacingCamera", "Tarvelo.Client.Content.ObjectFacingCamera" },
        { "Fog_global", "Fog_global2.Fog_global" },
        { "Fog_global2.Fog_global", "Fog_global2.Fog_global" },
        { "DissolvePluralModel", "Tarvelo.Client.Content.DissolvePluralModel" },
        { "CommandDrawFur", "Tarvelo.Client.Content.CommandDrawFur" },
        { "FlyController", "Tarvelo.Client.Content.FlyController" },
        { "BecameVisibleOrInvisible", "Tarvelo.Client.Content.BecameVisibleOrInvisible" },
        { "Camera_Controller", "Tarvelo.Client.Content.Camera_Controller" },
        { "TimelineAnimation", "Tarvelo.Client.Ar.TimelineAnimation" },
        { "VideoSequenceFrame", "Tarvelo.Client.Ar.VideoSequenceFrame" },
        { "VideoDefaultTexture", "Tarvelo.Client.Ar.VideoDefaultTexture" },
        { "WDPalyable", "Tarvelo.Client.Ar.WDPalyable" },
        { "ActiveClickRaycast", "Tarvelo.Client.Ar.ActiveClickRaycast" },
        { "CloneAssetRaycastClick", "Tarvelo.Client.Ar.CloneAssetRaycastClick" },
        { "EventRaycastClick", "Tarvelo.Client.Ar.EventRaycastClick" },
        { "JumpWebRaycastClick", "Tarvelo.Client.Ar.JumpWebRaycastClick" },
        { "PlayAnimationRaycastClick", "Tarvelo.Client.Ar.PlayAnimationRaycastClick" },
        { "PlaySoundRaycastClick", "Tarvelo.Client.Ar.PlaySoundRaycastClick" },
        { "PlayTimelineAnimationRaycastClick", "Tarvelo.Client.Ar.PlayTimelineAnimationRaycastClick" },
        { "PlayTimelineRaycastClick", "Tarvelo.Client.Ar.PlayTimelineRaycastClick" },
        { "PortalTrigger", "Tarvelo.Client.Ar.PortalTrigger" },
        { "PortalInnerWorldTrigget", "Tarvelo.Client.Ar.PortalInnerWorldTrigget" },
        { "DoodlePortal", "Tarvelo.Client.Ar.DoodlePortal" },
        { "ARDrawLineController", "Tarvelo.Client.Ar.ARDrawLineController" },
        { "PlayAnimationTrigger", "Tarvelo.Client.Ar.PlayAnimationTrigger" },
        { "PlayTimelineTrigger", "Tarvelo.Client.Ar.PlayTimelineTrigger" },
        { "PlayVideoTrigger", "Tarvelo.Client.Ar.PlayVideoTrigger" },
        { "TriggerEventTrigger", "Tarvelo.Client.Ar.TriggerEventTrigger" },
        { "LoadAssetTrigger", "Tarvelo.Client.Ar.LoadAssetTrigger" },
        { "CloneAssetTrigger", "Tarvelo.Client.Ar.CloneAssetTrigger" },
        { "ARDrawLineTrigger", "Tarvelo.Client.Ar.ARDrawLineTrigger" },
        { "ImageTrackerGroup", "Tarvelo.Client.Ar.ImageTrackerGroup" },
        { "ImageTargetControllerCustom", "Tarvelo.Client.Ar.ImageTargetControllerCustom" },
        { "ImageTargetComposition", "Tarvelo.Client.Ar.ImageTargetComposition" },
        { "ImageTarget_AB_Composition", "Tarvelo.Client.Ar.ImageTarget_AB_Composition" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_content_component_resolves_by_its_name_to_one_client_type(string name, string fullName)
    {
        var type = TypeRegistry.Resolve(name);
        // Checked first, so that an unknown name fails here and not as a null reference in the
        // lines below.
        Assert.NotNull(type);
        Assert.Equal(fullName, type!.FullName);
        // CCRoute stands for the client assembly; a type of the same name from another assembly
        // would fail here.
        Assert.Same(typeof(CCRoute).Assembly, type.Assembly);
        Assert.True(typeof(Behaviour).IsAssignableFrom(type));
        // Asks about type.Name, not the name looked up, so the qualified row
        // "Fog_global2.Fog_global" also tests the bare "Fog_global".
        Assert.False(TypeRegistry.IsAmbiguous(type.Name), $"{type.Name} names more than one type");
    }

    [Fact]
    public void The_hiding_track_clip_asset_resolves_by_its_name()
    {
        // The typeof follows the class through a rename, while the string stays as it is, so
        // renaming the class alone makes this lookup fail.
        Assert.Same(typeof(Tarvelo.Client.Ar.NoActivationPlayableAsset), TypeRegistry.Resolve("NoActivationPlayableAsset"));
        Assert.False(TypeRegistry.IsAmbiguous("NoActivationPlayableAsset"));
    }
}
