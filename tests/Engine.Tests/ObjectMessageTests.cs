/*
 * Tests ObjectMessages, which finds a scene object by name and calls a method of its components by
 * name. Send delivers within the call and returns true on delivery; Post takes a message from any
 * thread and holds it until the host's next Step. Receiver writes down what reaches it, in part
 * with the frame number, so the tests can check both order and time. Trouble with a posted message
 * ends in the log or in host.Errors and does not stop the frame.
 */
using Engine.Tests.Fixtures;

namespace Engine.Tests;

/// <summary>Messages by name to a scene object found by its name: how a native plugin's answers reach the game.</summary>
public sealed class ObjectMessageTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Heard = new();

        // Private, as a plugin's callbacks usually are: messages reach them by name.
#pragma warning disable IDE0051
        private void OnAnswer(string? text) => Heard.Add($"answer {text} at frame {Time.FrameCount}");
        /// <summary>
        /// Takes no parameter: a text sent along with the message is left out and the method is
        /// still called.
        /// </summary>
        private void OnPing() => Heard.Add("ping");
        /// <summary>
        /// Puts only the length of the text into the error, so "x" gives "bad answer 1".
        /// </summary>
        private void OnBroken(string text) => throw new FormatException("bad answer " + text.Length);
#pragma warning restore IDE0051
    }

    [Fact]
    public void A_message_sent_now_reaches_the_named_objects_methods_with_or_without_their_text()
    {
        using var host = HeadlessHost.CreateTemporary();
        var receiver = new SceneObject("PlatformManager").AddComponent<Receiver>();
        // One step brings the frame count to 1, the number that the answer sent below must carry.
        host.Step();

        Assert.True(ObjectMessages.Send("PlatformManager", "OnAnswer", "{\"id\":1}"));
        Assert.True(ObjectMessages.Send("PlatformManager", "OnPing", "ignored"));
        Assert.Equal(["answer {\"id\":1} at frame 1", "ping"], receiver.Heard);
    }

    [Fact]
    public async Task Posted_messages_come_at_the_start_of_the_next_frame_in_their_order_from_any_thread()
    {
        using var host = HeadlessHost.CreateTemporary();
        var receiver = new SceneObject("AdManager").AddComponent<Receiver>();
        host.Step();

        ObjectMessages.Post("AdManager", "OnAnswer", "first");
        // Awaiting the task ends the first post before the second and the second before the
        // checks, so the order is fixed although the threads may differ.
        await Task.Run(() => ObjectMessages.Post("AdManager", "OnAnswer", "second"));
        // Posting runs no receiver, not even on the posting thread; both messages wait in Pending
        // until the step to frame 2.
        Assert.Empty(receiver.Heard);
        Assert.Equal(2, ObjectMessages.Pending);
        host.Step();
        Assert.Equal(["answer first at frame 2", "answer second at frame 2"], receiver.Heard);
        Assert.Equal(0, ObjectMessages.Pending);
    }

    [Theory]
    [InlineData("Nobody", "OnAnswer", "there is no active object")]
    [InlineData("Target", "OnNothing", "no component there")]
    public void A_message_that_finds_no_receiver_is_logged_without_its_text_and_dropped(string target, string method, string why)
    {
        // The two cases fail at different stages: "Nobody" matches no object, while "Target" is
        // found but none of its components has OnNothing. The logged reason tells them apart.
        using var host = HeadlessHost.CreateTemporary();
        new SceneObject("Target").AddComponent<Receiver>();
        ObjectMessages.Post(target, method, "secret-text");
        host.Step();
        Assert.True(Logs.Has(LogLevel.Warning, $"Message {method} for '{target}' dropped: {why}"));
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("secret-text"));
        // A message without a receiver counts as a warning and not as an error of the host.
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_receiver_that_fails_is_reported_and_the_frame_goes_on_with_the_next_message()
    {
        using var host = HeadlessHost.CreateTemporary();
        var receiver = new SceneObject("Target").AddComponent<Receiver>();
        ObjectMessages.Post("Target", "OnBroken", "x");
        ObjectMessages.Post("Target", "OnAnswer", "after");
        host.Step();
        // The report is built from object, method, exception type and message; the next message is
        // then delivered in the same frame, 1.
        Assert.Equal(["Target.OnBroken (message): FormatException: bad answer 1"], host.Errors);
        Assert.Equal(["answer after at frame 1"], receiver.Heard);
    }
}
