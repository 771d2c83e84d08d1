using Brickwell.Tests.Damage;
using Engine;
using Xunit.Abstractions;

namespace Brickwell.Desktop.Tests;

/// <summary>
/// platform.json, damaged: the desktop binding reads what fits and leaves out the rest, never throws, and the
/// platform data readers give a value or their default.
/// </summary>
public sealed class DamagedPlatformJsonTests(ITestOutputHelper output)
{
    private const string Sound = """
        // a developer's edition
        { "kChannel": "dev", "kPid": "p-17", "kNickname": "Tester", "kAvatarUrl": "https://example.com/a.png", "kCurrencyCode": 1,
          "kAdLevel": 3, "kIsRedVersion": false, "kIsShowPrivacy": false, "kIsNeedIdentity": false, "kIsDebug": false, }
        """;

    private static void Property(byte[] damaged)
    {
        using var host = HeadlessHost.CreateTemporary();
        File.WriteAllBytes(Path.Combine(App.DataDirectory, PlatformJson.FileName), damaged);
        PlatformManager.Instance.Init(new DesktopPlatformHelper());
        PlatformDataHelper.GetChannel();
        PlatformDataHelper.GetPid();
        PlatformDataHelper.GetNickname();
        PlatformDataHelper.GetCurrencyCode();
        PlatformDataHelper.GetOpenAdLevel();
        PlatformDataHelper.IsRedVersion();
        PlatformDataHelper.IsShowPrivacy();
        PlatformDataHelper.IsNeedIdentity();
        PlatformDataHelper.IsDebug();
        host.Step(2);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_damaged_platform_json_is_read_as_far_as_it_fits()
        => Fuzz.Check(JsonDamage.Of(Sound), d => Property(d.Bytes), 2000, output.WriteLine);

    /// <summary>Damaged files the generated cases found, shrunk (see <see cref="Damaged.Literal"/>).</summary>
    public static TheoryData<string> Found => new()
    {
        // A member name written as a lone surrogate threw out of the binding while the names were told apart.
        "{\"\\ud800\":1,\"kChannel\":\"dev\"}",
        // A text written as a lone surrogate was kept, and the binding threw writing the data out for the facade.
        "{\"kChannel\":\"\\udc00x\\ud800\",\"kPid\":\"p-17\"}",
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Platform_json_damage_once_found_is_left_out(string literal) => Property(Damaged.FromLiteral(literal));
}
