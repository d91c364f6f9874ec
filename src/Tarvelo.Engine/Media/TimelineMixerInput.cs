using Tarvelo.Engine.Assets;

namespace Tarvelo.Engine.Media;

/// <summary>One clip of a track as the mixer sees it in a frame: its weight (1 inside the clip, 0 outside) and local time.</summary>
public readonly record struct TimelineMixerInput(TimelineClip clip, float weight, double localTime);
