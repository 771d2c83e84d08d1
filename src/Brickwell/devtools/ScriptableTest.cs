using Engine;

namespace Brickwell;

/// <summary>A data asset of the test scenes holding one text; nothing reads it.</summary>
public sealed class ScriptableTest : DataAsset
{
    public string desc = "";
}
