using System.Globalization;
using Engine;

namespace Game;

/// <summary>A tester's panel: jump to any race level by its number.</summary>
public sealed class LevelDebugControl : Component
{
    public bool permitDebugging;
    public InputField? levelInput;
    public SceneObject? bottomPanel;

    public void OnPanelActivateButtonPressed()
    {
        if (!permitDebugging || bottomPanel == null) return;
        bottomPanel.SetActive(!bottomPanel.activeSelf);
    }

    /// <summary>Loads the typed level; only in debugging builds and only for a race level's build index.</summary>
    public void OnLevelLoadButtonPressed()
    {
        if (!permitDebugging || levelInput == null) return;
        if (!int.TryParse(levelInput.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)) return;
        int first = Scenes.firstLevelIndex, last = Scenes.lastLevelIndex;
        if (level < first || level > last)
        {
            Log.Error($"Level {level} is not a race level ({first} to {last}).");
            return;
        }
        Prefs.SetInt(GameKeys.CurrentLevelKey, level);
        LevelLoader.Instance.LoadLevel();
    }
}
