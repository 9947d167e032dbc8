/*
 * Checks the world's message hub, where handlers subscribe under a name and Send calls them with
 * one optional argument. Handlers write to local lists or counters, which are compared right after
 * Send, without stepping a frame: delivery is immediate.
 */
namespace PulseEngine.Tests;

public class MessageTests : WorldTest
{
    [Fact]
    public void Subscribers_get_the_argument_in_subscription_order()
    {
        var got = new List<string>();
        W.Messages.Subscribe("hit", a => got.Add("1:" + a));
        W.Messages.Subscribe("hit", a => got.Add("2:" + a));
        W.Messages.Subscribe("miss", a => got.Add("miss"));
        W.Messages.Send("hit", 7);
        Assert.Equal(new[] { "1:7", "2:7" }, got);
    }

    [Fact]
    public void Unsubscribed_handler_gets_nothing()
    {
        int a = 0, b = 0;
        // The delegates are kept in variables because Unsubscribe needs the same one that was
        // subscribed; a new lambda would not match.
        Action<object?> ha = _ => a++, hb = _ => b++;
        W.Messages.Subscribe("m", ha);
        W.Messages.Subscribe("m", hb);
        W.Messages.Unsubscribe("m", ha);
        W.Messages.Send("m");
        Assert.Equal((0, 1), (a, b));
        Assert.Equal(1, W.Messages.SubscriberCount("m"));
        W.Messages.Unsubscribe("unknown", hb); // no throw
    }

    [Fact]
    public void Throwing_handler_is_logged_and_others_still_get_the_message()
    {
        var got = new List<int>();
        W.Messages.Subscribe("m", _ => got.Add(1));
        W.Messages.Subscribe("m", _ => throw new InvalidOperationException("handler broke"));
        // Subscribed after the throwing handler, so the 3 in the result proves that delivery
        // carried on past the exception.
        W.Messages.Subscribe("m", _ => got.Add(3));
        W.Messages.Send("m");
        Assert.Equal(new[] { 1, 3 }, got);
        Assert.True(Logs.Contains("handler broke"));
    }

    [Fact]
    public void Handler_may_unsubscribe_while_being_called()
    {
        int calls = 0;
        Action<object?>? self = null;
        // The variable is declared first so the lambda can refer to itself. It changes the
        // subscriber list while Send is going through it, and the second Send must no longer reach
        // it.
        self = _ => { calls++; W.Messages.Unsubscribe("m", self!); };
        W.Messages.Subscribe("m", self);
        W.Messages.Send("m");
        W.Messages.Send("m");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Sending_with_no_subscribers_does_nothing()
    {
        W.Messages.Send("nobody", "x");
        Assert.False(Logged(LogLevel.Warning));
    }
}
