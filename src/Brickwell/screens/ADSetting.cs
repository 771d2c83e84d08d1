using System.ComponentModel.DataAnnotations;
using OrinFramework;

namespace Brickwell;

/// <summary>When the board asks for ads: after this many idle seconds, and once per game at each score threshold.</summary>
public sealed class ADSetting : AssetSingleton<ADSetting>
{
    [Required, Range(10, 600)] public int noActionTime = 60;

    /// <summary>Score thresholds, rising; every one a score a run can reach.</summary>
    [Required, Range(1, int.MaxValue)] public List<int> scoreList = new();

    public override IEnumerable<string> Validate()
    {
        for (int i = 1; i < scoreList.Count; i++)
            if (scoreList[i] <= scoreList[i - 1]) yield return $"scoreList[{i}]: thresholds must rise";
    }
}
