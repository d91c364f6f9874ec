namespace Tarvelo.Engine.Core;

/// <summary>Special values of <see cref="Screen.sleepTimeout"/>; other values are seconds.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
