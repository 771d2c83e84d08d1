/*
 * Runs the real-name check from launch to answer against a local verifier and a recording
 * platform. Launch starts the game on a data folder that the launches of one test share, so a
 * second launch sees what the first one stored. WriteGameSettings has to come before Launch, since
 * the popup stays shut without the key it writes. The tests then type or click through the form,
 * step frames until the answer arrives, and read the outcome from the popup, the recorded toasts
 * and the verifier's stored check.
 */
using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests;

/// <summary>The real-name popup: when a launch opens it, typing into it, what is refused before sending, the answer.</summary>
public sealed class IdentityPopupTests : IDisposable
{
    private readonly LocalVerifier _verifier = LocalVerifier.Start();
    private readonly string _data = TestTemp.Folder("brickwell-identity-");
    /// <summary>
    /// Replaced on each launch by the record callback in Launch, so the toasts read later belong to
    /// the latest launch only.
    /// </summary>
    private RecordingPlatform _platform = null!;

    public void Dispose() => _verifier.Dispose();

    /// <summary>One launch of the game on the test's data folder, with the platform data given.</summary>
    private GameHarness Launch(string? platformData = null)
    {
        var game = GameHarness.Launch(_data, record: data =>
        {
            data.tutorialStep = 5;
            _platform = RecordingPlatform.InstallForStartUp();
            _platform.data = platformData;
        });
        game.Host.Step(2);
        return game;
    }

    /// <summary>
    /// A popup that is found but inactive in the hierarchy counts as not shown, so a closed popup
    /// gives null even if its object still exists.
    /// </summary>
    private static IdentityPopup? Shown => PopupManager.Instance.Find<IdentityPopup>() is { SceneObject.ActiveInHierarchy: true } p ? p : null;

    private IEnumerable<string> Toasts => _platform.Calls.Where(c => c.StartsWith("ShowToast ", StringComparison.Ordinal)).Select(c => c["ShowToast ".Length..]);

    /// <summary>Types into the field that has the focus, a frame for each part, as a player would.</summary>
    private static void Type(GameHarness game, string text, TextKeys then = TextKeys.None)
    {
        // Text and key go in separate frames, so the field has taken the text before Backspace or
        // Submit acts on it.
        game.Host.Typing.Type(text);
        game.Host.Step();
        if (then == TextKeys.None) return;
        game.Host.Typing.Press(then);
        game.Host.Step();
    }

    [Fact]
    public void A_launch_asks_a_player_not_yet_verified_and_a_verified_player_is_never_asked_again()
    {
        // The braces around each launch end the first game before the second opens the same
        // folder.
        _verifier.WriteGameSettings(_data);
        using (var game = Launch())
        {
            var popup = Shown ?? throw new Xunit.Sdk.XunitException("the popup did not open");
            Assert.True(popup.nameField.isFocused);
            // Backspace leaves 张 of 张三, and the committed 三丰 makes 张三丰. Submit in the name field
            // then only moves the focus on.
            Type(game, "张三", TextKeys.Backspace);
            game.Host.Typing.Commit("三丰");
            game.Host.Step();
            game.Host.Typing.Press(TextKeys.Submit);
            game.Host.Step();
            Assert.True(popup.numberField.isFocused);
            // The space and the hyphen are dropped and the x is raised to X, leaving 18
            // characters. Submit here sends the form without a click on the button.
            Type(game, "110105 1949-1231002x", TextKeys.Submit);
            Assert.Equal("11010519491231002X", popup.numberField.text);

            // The answer comes in real time rather than game time, so frames are stepped until it
            // is in.
            RealTime.Until(() => IdentityDataManager.Instance.IsVerified, () => game.Host.Step());
            game.Host.Advance(1);
            Assert.Equal(["实名认证成功"], Toasts);
            Assert.Null(Shown);
            var stored = _verifier.StoredCheck(App.DeviceId);
            Assert.Equal(IdentityDataManager.Instance.data.pi, stored?.Pi);
            Assert.Equal("", popup.nameField.text);
            Assert.Equal("", popup.numberField.text);
            // The verified player's login is reported.
            RealTime.Until(() => Log.Recent.Any(e => e.Message.StartsWith("Response:{\"errcode\":0,\"errmsg\":\"OK\"}", StringComparison.Ordinal)),
                () => game.Host.Step());
        }

        using (var next = Launch())
        {
            next.Host.Step(10);
            Assert.Null(Shown);
            Assert.True(IdentityDataManager.Instance.IsVerified);
        }
    }

    /// <summary>
    /// The first case has no key. The second has one, but the platform data turns the question off.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "{\"kIsNeedIdentity\": false}")]
    public void No_key_or_a_channel_that_does_not_ask_opens_nothing(bool withKey, string? platformData)
    {
        if (withKey) _verifier.WriteGameSettings(_data);
        using var game = Launch(platformData);
        game.Host.Step(10);
        Assert.Null(Shown);
        Assert.False(PopupManager.Instance.IsShowing);
    }

    /// <summary>
    /// In order: no name, a last digit of 1 where the check character is X, 17 characters instead
    /// of 18, and 13 in the place of the month.
    /// </summary>
    [Theory]
    [InlineData("", "11010519491231002X", "请输入姓名")]
    [InlineData("张三丰", "110105194912310021", "身份证号格式不正确，请检查后重新输入")]
    [InlineData("张三丰", "11010519491231002", "身份证号格式不正确，请检查后重新输入")]
    [InlineData("张三丰", "110105199913310025", "身份证号格式不正确，请检查后重新输入")]
    public void A_form_without_a_name_or_with_a_number_of_the_wrong_form_is_refused_before_sending(string name, string number, string message)
    {
        _verifier.WriteGameSettings(_data);
        using var game = Launch();
        var popup = Shown!;
        popup.nameField.text = name;
        popup.numberField.text = number;
        popup.btnSubmit.Click();
        game.Host.Step(5);

        Assert.Equal(message, popup.message.text);
        Assert.False(popup.IsChecking);
        // Nothing stored at the verifier, together with no toast, shows that the refusal happened
        // before any request.
        Assert.Null(_verifier.StoredCheck(App.DeviceId));
        Assert.Empty(Toasts);
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void The_services_answer_is_a_toast_and_the_form_stays_to_try_again_and_later_closes_it_until_the_next_launch()
    {
        _verifier.WriteGameSettings(_data);
        using (var game = Launch())
        {
            var popup = Shown!;
            popup.nameField.text = "李四";
            popup.numberField.text = LocalVerifier.PendingNumber;
            popup.btnSubmit.Click();
            // Checked before any frame is stepped: the click itself has to lock the button, or a
            // second click could send the form twice.
            Assert.False(popup.btnSubmit.interactable);
            Assert.Equal("正在认证，请稍候…", popup.message.text);
            RealTime.Until(() => !popup.IsChecking, () => game.Host.Step());
            game.Host.Step();

            Assert.Equal(["实名认证中"], Toasts);
            Assert.Same(popup, Shown);
            Assert.True(popup.btnSubmit.interactable);
            Assert.False(IdentityDataManager.Instance.IsVerified);

            popup.btnLater.Click();
            game.Host.Advance(1);
            Assert.Null(Shown);
        }
        // Closing with Later is not remembered as an answer, so the same folder asks again.
        using (var next = Launch())
            Assert.NotNull(Shown);
    }

    /// <summary>
    /// Full-width digits and x become their plain forms. In the second case the leading x is
    /// dropped, 17 digits and one x fill the 18 places, and the trailing x9 is cut off.
    /// </summary>
    [Theory]
    [InlineData("１１０１０５１９４９１２３１００２ｘ", "11010519491231002X")]
    [InlineData("x11010519491231002xx9", "11010519491231002X")]
    public void The_number_field_takes_digits_and_a_last_x_only(string typed, string kept)
    {
        _verifier.WriteGameSettings(_data);
        using var game = Launch();
        // The name field has the focus when the popup opens, so Next is needed to reach the number
        // field.
        game.Host.Typing.Press(TextKeys.Next);
        game.Host.Step();
        Type(game, typed);
        Assert.Equal(kept, Shown!.numberField.text);
    }
}
