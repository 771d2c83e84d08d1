using System.Text.Json.Serialization;

[assembly: Engine.JsonContext(typeof(Brickwell.GameJson))]

namespace Brickwell;

/// <summary>
/// How the game's data assets and stored records are read and written, worked out when the game is built. A new data
/// asset class or record class is added here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ADSetting))]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(GameSetting))]
[JsonSerializable(typeof(IdentityData))]
[JsonSerializable(typeof(IdentitySetting))]
[JsonSerializable(typeof(MainProject.BlockGroupsData))]
[JsonSerializable(typeof(MainProject.BlockTypeWeight))]
[JsonSerializable(typeof(MainProject.ColorBlockData))]
[JsonSerializable(typeof(MainProject.TwoColorBlockWeight))]
[JsonSerializable(typeof(OrinFramework.AudioClipSetting))]
[JsonSerializable(typeof(OrinFramework.AudioDB))]
[JsonSerializable(typeof(OrinFramework.ConstantSetting))]
[JsonSerializable(typeof(OrinFramework.PublicData))]
[JsonSerializable(typeof(OrinFramework.ResManager))]
[JsonSerializable(typeof(OrinFramework.TimeSetting))]
[JsonSerializable(typeof(ScriptableTest))]
[JsonSerializable(typeof(ShopData))]
[JsonSerializable(typeof(TestGameData))]
[JsonSerializable(typeof(TovServerSetting))]
[JsonSerializable(typeof(TovUserData))]
public sealed partial class GameJson : JsonSerializerContext;
