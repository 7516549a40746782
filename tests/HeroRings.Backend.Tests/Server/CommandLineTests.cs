using HeroRings.ReferenceBackend;
using HeroRings.ReferenceBackend.CommandLine;

namespace HeroRings.Backend.Tests.Server;

public sealed class CommandLineTests
{
    private static (BackendOptions? Options, int Code, string Out, string Err) Run(string args, Dictionary<string, string>? environment = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = BackendCommandLine.Parse(args.Length == 0 ? [] : args.Split('|'), name => environment?.GetValueOrDefault(name),
            stdout, stderr, out int code);
        return (options, code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Options_come_from_the_command_line_then_the_environment_and_the_database_from_the_data_folder()
    {
        var (given, code, _, err) = Run("--app-id|id1|--app-secret=s1|--port|0|--db|x.db|--encrypt-replies");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(new BackendOptions { AppId = "id1", AppSecret = "s1", Port = 0, DatabasePath = "x.db", EncryptReplies = true }, given);

        var fromEnvironment = Run("", new() { [BackendCommandLine.AppIdVariable] = "id2", [BackendCommandLine.AppSecretVariable] = "s2" }).Options!;
        Assert.Equal(("id2", "s2", 8080, false), (fromEnvironment.AppId, fromEnvironment.AppSecret, fromEnvironment.Port, fromEnvironment.EncryptReplies));
        Assert.True(Path.IsPathRooted(fromEnvironment.DatabasePath));
        Assert.NotEqual(Path.GetFullPath("reference-backend.db"), fromEnvironment.DatabasePath);
        Assert.EndsWith(Path.Combine("HeroRings", "reference-backend.db"), fromEnvironment.DatabasePath);
    }

    [Theory]
    [InlineData("--help", 0, "--encrypt-replies")]
    [InlineData("--version", 0, "HeroRings.ReferenceBackend ")]
    [InlineData("--prot|18099|--app-id|a|--app-secret|b", 2, "unknown option \"--prot\" (did you mean --port?)")]
    [InlineData("--port|abc|--app-id|a|--app-secret|b", 2, "--port: \"abc\" is not a port number")]
    [InlineData("--app-id|--port|1|--app-secret|b", 2, "--app-id needs an application id after it")]
    [InlineData("--app-id|a|--app-secret|b|--db", 2, "--db needs a database file path after it")]
    [InlineData("--app-id|a|--app-secret|b|--db=", 2, "--db needs a database file path after it")]
    [InlineData("--app-id|a|--app-secret|b|--encrypt-replies=no", 2, "--encrypt-replies takes no value")]
    [InlineData("--port|1", 2, "needs an application id and secret")]
    public void Help_version_and_bad_command_lines_are_answered_with_their_exit_codes(string args, int expectedCode, string expected)
    {
        var (options, code, stdout, stderr) = Run(args);
        Assert.Null(options);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, expectedCode == 0 ? stdout : stderr);
        if (expectedCode != 0)
            Assert.Single(stderr.TrimEnd().Split('\n'));
    }
}
