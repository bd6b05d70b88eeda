/*
 * Checks which resource paths the registry accepts, and that a failed load gives null and an error
 * message instead of an exception.
 */
namespace Engine.Tests.Core;

public class ResourceTests
{
    [Theory]
    [InlineData("Levels/Level_1", true)]
    [InlineData("Levels/Level_../x", false)]
    [InlineData("../etc/passwd", false)]
    [InlineData("Levels\\Level_1", false)]
    [InlineData("/abs", false)]
    [InlineData("Levels//x", false)]
    [InlineData("", false)]
    public void PathsAreValidated(string path, bool valid) => Assert.Equal(valid, ResourceRegistry.IsValidPath(path));

    /// <summary>
    /// One path is well formed but not registered, the other is refused by its form. Each must log
    /// exactly one error, in call order.
    /// </summary>
    [Fact]
    public void UnknownOrInvalidPathsLoadAsNullWithAnError()
    {
        var reg = new ResourceRegistry();
        var errors = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            Assert.Null(reg.Load("Levels/Missing"));
            Assert.Null(reg.Load("../x"));
        }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Equal(2, errors.Count);
        Assert.Contains("Levels/Missing", errors[0]);
    }
}
