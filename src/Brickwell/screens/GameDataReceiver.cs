using System.Globalization;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>Shows one field of the saved game record (the diamonds, by default) in the text on its object.</summary>
public sealed class GameDataReceiver : DataBaseGUIReceiver<GameData>
{
    private Text? _text;

    public override GameData GetData() => GameDataManager.Instance.data;

    protected override void OnValueChanged()
    {
        _text ??= GetComponent<Text>();
        if (_text is null) return;
        _text.text = GetValue() switch
        {
            IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
            { } value => value.ToString() ?? "",
            null => "",
        };
    }
}
