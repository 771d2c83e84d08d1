using Engine;
using OrinFramework;

namespace Brickwell.Tests.Framework;

public sealed class GameJsonTests
{
    /// <summary>
    /// The natively compiled tool reads and writes only what the game's generated context describes: a data asset or
    /// record class left out of it would load in every other test and fail there alone.
    /// </summary>
    [Fact]
    public void Every_data_asset_and_record_class_of_the_game_is_in_its_generated_context()
    {
        var classes = typeof(GameJson).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.ContainsGenericParameters
                        && (t.IsSubclassOf(typeof(DataAsset)) || t.IsSubclassOf(typeof(DataBase))))
            .ToList();

        Assert.Contains(typeof(GameData), classes);
        Assert.Contains(typeof(MainProject.BlockTypeWeight), classes);
        Assert.Empty(classes.Where(t => GameJson.Default.GetTypeInfo(t) is null).Select(t => t.FullName));
    }
}
