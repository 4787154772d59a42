/*
 * Posts text that is not valid Unicode, NUL characters and other odd bytes to a test account
 * server and checks the exact reply. Each test starts a server of its own; all but the last also
 * register the account ann there. The game scripts answer status 200 even when they refuse, so
 * those tests tell success from refusal by the body, which then starts with ERROR. The account
 * page is for browsers and answers 400 with a page. Where stored data matters, a test writes first
 * and then reads it back through GetUser.
 */
using System.Net;
using System.Text.Json;

namespace Zarnok.AccountServer.Tests;

/// <summary>Text that is not valid Unicode, and NUL characters, are refused with a reply that says so.</summary>
public class TextTests
{
    public static TheoryData<string, string> InvalidUserData => new()
    {
        // user data as sent, the refusal
        { """{"TM_playerName":"\ud800"}""", "ERROR: User data must be valid Unicode text; the value of \"TM_playerName\" holds a lone surrogate." },
        { """{"TM_playerName":"Ann\udc00Lee"}""", "ERROR: User data must be valid Unicode text; the value of \"TM_playerName\" holds a lone surrogate." },
        { """{"TM_a":"1","TM_b":"\ude00\ud83d"}""", "ERROR: User data must be valid Unicode text; the value of \"TM_b\" holds a lone surrogate." },
        { """{"TM_a":"\ud83d"}""", "ERROR: User data must be valid Unicode text; the value of \"TM_a\" holds a lone surrogate." },
        { """{"\ud800":"1"}""", "ERROR: User data must be valid Unicode text; one of its keys holds a lone surrogate." },
        { """{"TM_\udfff_x":"1"}""", "ERROR: User data must be valid Unicode text; one of its keys holds a lone surrogate." },
    };

    [Theory]
    [MemberData(nameof(InvalidUserData))]
    public async Task User_data_that_is_not_valid_Unicode_is_refused_and_nothing_is_stored(string data, string expected)
    {
        await using var s = await TestServer.StartAsync();
        await s.RegisterAsync("ann", "pw");
        // Good data goes in first, so the read at the end can tell a refused write from one that
        // replaced or emptied the data.
        await s.Post(TestServer.SetUserData, ("user_login", "ann"), ("user_pass", "pw"), ("user_data_value", """{"TM_coins":"7"}"""));
        var (status, text) = await s.Post(TestServer.SetUserData, ("user_login", "ann"), ("user_pass", "pw"), ("user_data_value", data));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, text);
        var (_, back) = await s.Post(TestServer.GetUser, ("user_login", "ann"), ("user_pass", "pw"));
        using var doc = JsonDocument.Parse(back);
        Assert.Equal("""{"TM_coins":"7"}""", doc.RootElement.GetProperty("USER_DATA").GetRawText());
    }

    [Fact]
    public async Task Paired_surrogates_and_other_valid_text_are_kept()
    {
        await using var s = await TestServer.StartAsync();
        await s.RegisterAsync("ann", "pw");
        const string data = "{\"TM_playerName\":\"\\ud83d\\ude00 Ann \u00e9\u4e2d\",\"TM_emoji\":\"\U0001F680\",\"TM_ctrl\":\"a\\u0001b\"}";
        var (_, saved) = await s.Post(TestServer.SetUserData, ("user_login", "ann"), ("user_pass", "pw"), ("user_data_value", data));
        Assert.DoesNotContain("ERROR", saved);
        var (_, back) = await s.Post(TestServer.GetUser, ("user_login", "ann"), ("user_pass", "pw"));
        using var doc = JsonDocument.Parse(back);
        var d = doc.RootElement.GetProperty("USER_DATA");
        // The pair D83D DE00 is one character: 3D times 400 hex, plus 200, plus 10000 gives 1F600.
        // GetString decodes escapes, so the check holds whichever form the server writes.
        Assert.Equal("\U0001F600 Ann \u00e9\u4e2d", d.GetProperty("TM_playerName").GetString());
        Assert.Equal("\U0001F680", d.GetProperty("TM_emoji").GetString());
    }

    /// <summary>
    /// The second value must be a key of the dictionary in the test below, as the test looks it up
    /// there before spoiling it.
    /// </summary>
    public static TheoryData<string, string> NulFields => new()
    {
        { TestServer.GetUser, "user_login" },
        { TestServer.GetUser, "user_pass" },
        { TestServer.Register, "user_email" },
        { TestServer.Register, "user_login" },
        { TestServer.SetUserData, "user_data_key" },
        { TestServer.SetUserData, "user_data_value" },
        { TestServer.GetUserData, "user_id" },
    };

    [Theory]
    [MemberData(nameof(NulFields))]
    public async Task A_NUL_in_a_form_field_gets_a_message_saying_so(string script, string field)
    {
        await using var s = await TestServer.StartAsync();
        await s.RegisterAsync("ann", "pw");
        var fields = new Dictionary<string, string>
        {
            ["user_id"] = "2", ["user_login"] = "ann", ["user_pass"] = "pw", ["user_email"] = "ann2@example.com",
            ["user_data_key"] = "KORVELINE_DATA", ["user_data_value"] = """{"TM_coins":"1"}""",
        };
        // The NUL lands inside longer values and at the end of short ones: "ann" becomes "an",
        // NUL, "n", while "pw" and "2" get it appended.
        fields[field] = fields[field].Length > 2 ? fields[field][..2] + "\0" + fields[field][2..] : fields[field] + "\0";
        var (status, text) = await s.Post(script, fields.Select(f => (f.Key, f.Value)).ToArray());
        Assert.Equal(HttpStatusCode.OK, status);
        // The form reader refuses the whole form before any field is read, so the reply cannot name the field.
        Assert.Equal("ERROR: A form field holds a NUL character (%00), which is not allowed.", text);
    }

    [Theory]
    [InlineData("user_login=ann%ED%A0%80&user_pass=pw&user_data_key=KORVELINE_DATA")] // an encoded lone surrogate
    [InlineData("user_login=ann%FF&user_pass=pw&user_data_key=KORVELINE_DATA")]
    [InlineData("user_login=ann%01&user_pass=pw&user_data_key=KORVELINE_DATA")]
    public async Task Bytes_that_are_not_UTF_8_or_control_characters_get_an_error_reply_not_a_failure(string body)
    {
        await using var s = await TestServer.StartAsync();
        await s.RegisterAsync("ann", "pw");
        // The body is written by hand because the bytes must arrive exactly as percent codes. ED
        // A0 80 would be the surrogate D800, which UTF-8 forbids, FF occurs nowhere in UTF-8, and
        // 01 is valid but a control character. None of the three logins equals ann, so the usual
        // wrong login reply is expected.
        using var reply = await s.http.PostAsync(TestServer.GetUser, new StringContent(body, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("ERROR: Wrong login or password.", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_NUL_in_the_account_page_form_gets_a_page_saying_so()
    {
        await using var s = await TestServer.StartAsync();
        using var reply = await s.http.PostAsync("/index.php/account/sign-in", new StringContent("token=x&login=a%00b&password=p", System.Text.Encoding.ASCII, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains("A form field holds a NUL character (%00), which is not allowed.", await reply.Content.ReadAsStringAsync());
    }
}
