/*
 * Exercises the parameter objects for popups, the StackQueue that holds waiting requests, and
 * SerializableDictionary, all without starting a navigation scene. Requests are told apart by
 * content type, and that equality is what lets the waiting list recognise a duplicate. The last
 * test switches off the engine's static log output while errors are expected, so it has to switch
 * it on again afterwards.
 */
using ZorvekNavigation;
using ZorvekUtils;

namespace Zorvek.Tests.Navigation;

public class ParamsTests
{
    /// <summary>
    /// A subclass that adds nothing, so a difference in the equality results can come only from its
    /// class.
    /// </summary>
    private sealed class SpecialPopupParams(string contentType) : PopupParams(contentType);

    [Fact]
    public void PopupParamsAreEqualByContentTypeOnly()
    {
        // The two differ in navigation type, force flag and callback, yet must be equal and share
        // a hash code.
        var a = new PopupParams("UpdateRequiredPopup", NavigationType.Queue, forceShow: false) { OpenCallback = () => { } };
        var b = new PopupParams("UpdateRequiredPopup", NavigationType.Stack, forceShow: true);
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The comparison is case-sensitive: the same letters in lower case are another popup.
        Assert.False(a.Equals(new PopupParams("updaterequiredpopup")));
        Assert.False(a.Equals((PopupParams?)null));
        var special = new SpecialPopupParams("UpdateRequiredPopup");
        Assert.True(a.Equals(special)); // typed equality compares the content type
        Assert.False(a.Equals((object)special)); // general equality also wants the same class
        // The list holds b, not a, so finding a shows that the lookup goes by equality and not by
        // reference.
        Assert.True(new StackQueue<PopupParams>(new[] { b }).CheckIfExists(a));
    }

    [Fact]
    public void AsyncPopupParamsConstructors()
    {
        var p = new AsyncPopupParams("Shop", 10, showLoadingOverlay: false, loadingOverlayContentType: "", navigationType: NavigationType.Stack, forceShow: true);
        Assert.Equal(("Shop", 10, false, "LoadingOverlay", NavigationType.Stack, true),
            (p.ContentType, p.WaitTimeInSeconds, p.ShowLoadingOverlay, p.LoadingOverlayContentType, p.NavigationType, p.ForceShow));
        Assert.Equal("Spinner", new AsyncPopupParams("Shop", loadingOverlayContentType: "Spinner").LoadingOverlayContentType);

        var plain = new PopupParams("Shop", NavigationType.Stack, forceShow: true) { CloseCallback = _ => { }, SortingOrder = 9 };
        // Wrapping carries over content type, navigation type and force flag; callbacks and
        // sorting order stay behind, as the last two assertions show.
        var wrapped = new AsyncPopupParams(plain, 7);
        Assert.Equal(("Shop", 7, true, "LoadingOverlay", NavigationType.Stack, true),
            (wrapped.ContentType, wrapped.WaitTimeInSeconds, wrapped.ShowLoadingOverlay, wrapped.LoadingOverlayContentType, wrapped.NavigationType, wrapped.ForceShow));
        Assert.Null(wrapped.CloseCallback);
        Assert.Equal(0, wrapped.SortingOrder);
    }

    [Fact]
    public void StackQueuePushesToTheFrontAndQueuesAtTheBack()
    {
        var q = new StackQueue<string>();
        Assert.Null(q.Pop());
        Assert.Null(q.Dequeue());
        Assert.Null(q.PeekStack());
        Assert.Null(q.PeekQueue());
        q.Enqueue("b");
        q.Push("a");
        q.Enqueue("c");
        Assert.Equal(new[] { "a", "b", "c" }, q);
        Assert.Equal("a", q.PeekStack());
        Assert.Equal("c", q.PeekQueue());
        // Dequeue takes from the back, where Enqueue adds: from a, b, c it returns c, and Pop then
        // returns a, leaving b.
        Assert.Equal("c", q.Dequeue());
        Assert.Equal("a", q.Pop());
        Assert.True(q.CheckIfExists("b"));
        Assert.Equal(1, q.Count);
        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.Equal(new[] { "x", "y" }, new StackQueue<string>(new[] { "x", "y" }));
    }

    [Fact]
    public void SerializableDictionaryRefillsFromItsArraysInOrder()
    {
        var d = new SerializableDictionary<string, int> { ["old"] = 1 };
        // The repeated key is deliberate: the first value, 2, wins over 3, an error is logged, and
        // the earlier "old" entry disappears.
        d.StoredKeys = new[] { "b", "a", "b" };
        d.StoredValues = new[] { 2, 1, 3 };
        Engine.Log.ConsoleEnabled = false;
        var errors = new List<string>();
        void OnLog(Engine.LogType t, string m) => errors.Add(m);
        // MessageLogged is static, so the finally block must unsubscribe even if the refill
        // throws.
        Engine.Log.MessageLogged += OnLog;
        try { d.OnAfterDeserialize(); }
        finally { Engine.Log.MessageLogged -= OnLog; Engine.Log.ConsoleEnabled = true; }
        Assert.Equal(new[] { "b", "a" }, d.Keys);
        Assert.Equal(2, d["b"]);
        Assert.Null(d.StoredKeys);
        Assert.Contains(errors, e => e.Contains("'b' appears twice", StringComparison.Ordinal));

        d.StoredKeys = new[] { "x" };
        d.StoredValues = Array.Empty<int>();
        Engine.Log.ConsoleEnabled = false;
        try { d.OnAfterDeserialize(); }
        finally { Engine.Log.ConsoleEnabled = true; }
        Assert.Equal(2, d.Count); // unequal arrays change nothing

        d.OnBeforeSerialize();
        Assert.Equal(new[] { "b", "a" }, d.StoredKeys);
        Assert.Equal(new[] { 2, 1 }, d.StoredValues);
    }
}
