namespace Nimbus.Framework.Update;

/// <summary>What the update driver shows: the loading screen's text and bar, and a one-button alert.</summary>
public interface IUpdateScreen
{
    void SetText(string text);

    /// <summary>The loading bar, 0 to 1.</summary>
    void SetProgress(float fraction);

    /// <summary>A single-button alert; <paramref name="onAnswer"/> runs when the player presses it.</summary>
    void ShowAlert(string text, string button, Action onAnswer);
}
