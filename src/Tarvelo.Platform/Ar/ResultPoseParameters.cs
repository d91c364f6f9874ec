namespace Tarvelo.Platform.Ar;

/// <summary>Which results the filter applies to block poses.</summary>
public sealed class ResultPoseParameters
{
    /// <summary>Place blocks at each localization result.</summary>
    public bool enableLocalization { get; set; } = true;

    /// <summary>Keep blocks steady between results (the stand-in's tracking has no drift, so there is nothing to steady).</summary>
    public bool enableStabilization { get; set; } = true;
}
