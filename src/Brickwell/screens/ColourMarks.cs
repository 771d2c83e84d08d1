using Engine;

namespace Brickwell;

/// <summary>
/// The colour-blind marks: while switched on, every plain block carries a simple mark of its colour (blue a dot,
/// green a triangle, purple a ring, red a cross, yellow a bar) on the board, in the tray and in the preview, so the
/// colours are told apart without their hue; a two-colour block shows the mark of each, the rainbow keeps its
/// stripes. The switch is a stored setting.
/// </summary>
public static class ColourMarks
{
    public const string SettingKey = "colourMarks";

    private static bool? _on;

    static ColourMarks() => StaticState.Register(() => _on = null);

    public static bool On
    {
        get => _on ??= Prefs.GetInt(SettingKey) == 1;
        set
        {
            if (On == value) return;
            _on = value;
            Prefs.SetInt(SettingKey, value ? 1 : 0);
            // Blocks in the pool take the setting when they are next coloured.
            foreach (var block in SceneObject.FindComponents<Block>()) block.ShowMarks();
        }
    }
}
