using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.net;

/// <summary>Identity verification from Lua against a real stand-in service on 127.0.0.1, with its settings from the environment and a file.</summary>
[Collection("Shell")]
public sealed class IdVerifyTests : ShellFixture
{
    private const string Path_ = "/open/idcard/id-card-auth";
    private const string Key = "K3y9Zq7w";
    /// <summary>
    /// Names without their common prefix. SETTINGS holds the path of a settings file; the others
    /// hold values directly.
    /// </summary>
    private static readonly string[] Variables = ["APP_ID", "APP_KEY", "API_URL", "TEST_NAME", "TEST_ID", "SETTINGS"];

    private readonly LocalHttpServer _server = new();
    private readonly LuaEnvironment _env = new();
    private string _answer = "{}";

    public IdVerifyTests()
    {
        ShellBindings.Register(_env);
        _server.Handler = async (c, body) =>
        {
            // Other paths get a 404, so a request to a wrong address cannot pass as a good answer.
            if (c.Request.Path != Path_)
            {
                c.Response.StatusCode = 404;
                return;
            }
            await c.Response.WriteAsync(_answer);
        };
        // SETTINGS points to a path that does not exist, so that no settings file on the machine
        // can add values.
        Configure(("APP_ID", "App12345"), ("APP_KEY", Key), ("API_URL", _server.Url(Path_)), ("SETTINGS", "/nonexistent/idverify.json"));
    }

    public override void Dispose()
    {
        Configure();
        _env.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Clears all variables before setting the given ones, so a call states the complete
    /// configuration and leaves nothing over from an earlier one. Reload comes last because the
    /// settings have to be read again after the variables change. Called without values it just
    /// clears everything.
    /// </summary>
    private static void Configure(params (string Name, string Value)[] values)
    {
        foreach (var name in Variables)
            Environment.SetEnvironmentVariable("MOONSHELL_IDVERIFY_" + name, null);
        foreach (var (name, value) in values)
            Environment.SetEnvironmentVariable("MOONSHELL_IDVERIFY_" + name, value);
        IdVerifySettings.Reload();
    }

    // The result as the scripts read it: Request|Result|Age|Gender.
    private string Check(string name = "Li Lei", string id = "110101199003077777")
    {
        // Passing the values as globals keeps quotes or other Lua syntax in a name from changing
        // the script.
        _env.Globals.Set("NAME", name);
        _env.Globals.Set("ID", id);
        return (string)_env.DoString("""
            local r = CS.Verify.IdVerify.CheckVerify(NAME, ID)
            return string.format('%s|%s|%s|%s', r:get('Request'), tostring(r:get('Result')), tostring(r:get('Age')), tostring(r:get('Gender')))
            """)[0]!;
    }

    /// <summary>
    /// The code may be a string or a number, and so may the age. Success needs code 200000 and
    /// chargeStatus 1: the second row has chargeStatus 0 and gives false, yet still reports age and
    /// gender. With another code the data is ignored even though chargeStatus is 1. A JSON null and
    /// an empty body both count as no answer, "CheckNetState".
    /// </summary>
    [Theory]
    [InlineData("""{"code":"200000","message":"ok","chargeStatus":"1","data":{"age":"30","gender":"M"}}""", "ok|true|30|M")]
    [InlineData("""{"code":200000,"message":"ok","chargeStatus":"0","data":{"age":41,"gender":"F"}}""", "ok|false|41|F")]
    [InlineData("""{"code":"200000","message":"no data"}""", "no data|false|nil|nil")]
    [InlineData("""{"code":"400001","message":"bad key","chargeStatus":"1","data":{}}""", "bad key|false|nil|nil")]
    [InlineData("null", "CheckNetState|false|nil|nil")]
    [InlineData("", "CheckNetState|false|nil|nil")]
    public void Answers_become_the_result_the_scripts_read(string answer, string expected)
    {
        _answer = answer;
        Assert.Equal(expected, Check());
    }

    /// <summary>
    /// An answer that arrives but lacks something that is read raises a Lua error naming the
    /// problem, instead of giving a false result. In the second row the chargeStatus "x" is the
    /// value that is not an integer.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"no code"}""", "has no \"code\"")]
    [InlineData("""{"code":"200000","message":"m","chargeStatus":"x","data":{"age":"1","gender":"M"}}""", "is not an integer")]
    [InlineData("""{"code":"200000","message":"m","chargeStatus":"1","data":{"gender":"M"}}""", "has no \"age\"")]
    [InlineData("not json", "is not JSON")]
    [InlineData("[1]", "not an object")]
    public void Answers_without_what_is_read_are_errors_for_the_script(string answer, string error)
    {
        _answer = answer;
        var e = Assert.Throws<LuaException>(() => Check());
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void The_form_carries_the_name_as_one_field_and_the_key_never_reaches_the_log()
    {
        // The stand-in echoes the request, key included, as services sometimes do.
        _server.Handler = async (c, body) => await c.Response.WriteAsync(
            $$$"""{"code":"200000","message":"echo {{{body}}}","chargeStatus":"1","data":{"age":"30","gender":"M"}}""");
        // The echoed message does reach the script with the key in it; only the log must not show
        // it. The name "Ann&idNum=1" has to come back as one field, with "X" as the only idNum.
        Assert.StartsWith("echo appId=App12345&appKey=" + Key, Check("Ann&idNum=1", "X"));
        var form = QueryHelpers.ParseQuery(_server.Received.Single().Body);
        Assert.Equal(["App12345", Key, "Ann&idNum=1", "X"], [form["appId"].ToString(), form["appKey"].ToString(), form["name"].ToString(), form["idNum"].ToString()]);
        // Proves that the answer was logged at all, since the next assertion would also hold for
        // an empty log. The space after the colon is not in the answer sent, so the logged text is
        // a reformatted one.
        Assert.Contains(_log.Infos, l => l.Contains("\"chargeStatus\": \"1\"", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_that_trickles_its_answer_is_the_no_answer_case_at_the_deadline()
    {
        HttpUtility.TotalTimeout = TimeSpan.FromSeconds(1);
        _server.Handler = HttpHelpersTests.Trickle($$$"""{"code":"200000","message":"ok","chargeStatus":"1","data":{"age":"30","gender":"M"}}""");
        Assert.Equal("CheckNetState|false|nil|nil", Check());
    }

    [Fact]
    public void A_closed_service_is_the_no_answer_case()
    {
        // The other settings are valid, so the missing listener is the only thing that fails. The
        // result equals that of an empty answer, and no error is raised.
        Configure(("APP_ID", "App12345"), ("APP_KEY", Key), ("API_URL", $"http://127.0.0.1:{LocalHttpServer.FreePort()}{Path_}"), ("SETTINGS", "/nonexistent"));
        Assert.Equal("CheckNetState|false|nil|nil", Check());
    }

    [Fact]
    public void Settings_come_from_a_file_with_the_environment_winning_and_unsafe_or_missing_ones_are_refused()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("idverify").FullName, "idverify.json");
        File.WriteAllText(file, $$"""{"appId":"FromFile1","appKey":"{{Key}}","apiUrl":"{{_server.Url(Path_)}}","testName":"T","testIdNumber":"1"}""");
        Configure(("SETTINGS", file), ("APP_ID", "FromEnv1"));
        var s = IdVerifySettings.Current;
        Assert.Equal(("FromEnv1", Key, _server.Url(Path_), "T", "1"), (s.AppId, s.AppKey, s.ApiUrl, s.TestName, s.TestIdNumber));
        Assert.DoesNotContain(Key, s.ToString());
        _answer = """{"code":"200000","message":"ok","chargeStatus":"1","data":{"age":"30","gender":"M"}}""";
        Assert.Equal("ok|true|30|M", Check());

        Configure(("APP_ID", "App12345"), ("APP_KEY", Key), ("API_URL", "http://idcard.invalid/open/idcard/id-card-auth"), ("SETTINGS", "/nonexistent"));
        Assert.Contains("must be an https address", Assert.Throws<LuaException>(() => Check()).Message);
        Configure(("SETTINGS", "/nonexistent"));
        var missing = Assert.Throws<LuaException>(() => Check()).Message;
        Assert.Contains("MOONSHELL_IDVERIFY_APP_ID, MOONSHELL_IDVERIFY_APP_KEY, MOONSHELL_IDVERIFY_API_URL", missing);
        Assert.Single(_server.Received);
    }
}
