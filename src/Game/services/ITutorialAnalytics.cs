namespace Hexlords.Game;

/// <summary>The tutorial's progress report: the analytics component registers under it; without one nothing is sent.</summary>
public interface ITutorialAnalytics
{
    /// <summary>The tutorial reached step <paramref name="step"/> (0 = the first; the step count = the end).</summary>
    void LogTutorialStep(int step);
}
