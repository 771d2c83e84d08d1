using OrinFramework;

namespace Brickwell;

/// <summary>When the board asks for ads: after this many idle seconds, and once per game at each score threshold.</summary>
public sealed class ADSetting : AssetSingleton<ADSetting>
{
    public int noActionTime = 60;
    public List<int> scoreList = new();

    public override IEnumerable<string> Validate()
    {
        if (noActionTime <= 0) yield return "noActionTime: must be a positive number of seconds";
        for (int i = 1; i < scoreList.Count; i++)
            if (scoreList[i] <= scoreList[i - 1]) yield return $"scoreList[{i}]: thresholds must rise";
    }
}
