/*
 * Checks that JsonRecords writes the public fields of plain classes and reads them back leniently.
 * Reply and its nested Data serve as the record in all the tests. Reading tolerates unknown keys,
 * missing keys and a trailing comma, while TryRead reports malformed text through its result and
 * an error message.
 */
using Varnelle.Engine.Json;

namespace Varnelle.Engine.Tests;

public class JsonTests
{
    public class Reply
    {
        /// <summary>
        /// The initial values here are the defaults that must remain when a key is missing.
        /// </summary>
        public string success = "";
        public string msg = "";
        public Data data = new();
        public List<int> list = new();
    }

    public class Data
    {
        public string username = "";
        public int age;
    }

    [Fact]
    public void Records_are_written_compactly_with_field_names_in_declaration_order()
    {
        // The braces after data set fields on the Data that Reply already made. The accent and the
        // angle brackets must come out unescaped.
        var json = JsonRecords.Write(new Reply { success = "true", msg = "Zoë <ok>", data = { username = "u", age = 3 } });
        Assert.Equal("""{"success":"true","msg":"Zoë <ok>","data":{"username":"u","age":3},"list":[]}""", json);
    }

    [Theory]
    [InlineData("""{"success":"true","extra":{"deep":[1,2]}}""", "true", "", 0)]
    [InlineData("""{"msg":"hi"}""", "", "hi", 0)]
    [InlineData("""{"data":{"age":"42"}}""", "", "", 42)]
    [InlineData("""{"success":"true",}""", "true", "", 0)]
    public void Reading_ignores_unknown_keys_and_keeps_defaults_for_missing_ones(string json, string success, string msg, int age)
    {
        var r = JsonRecords.Read<Reply>(json);
        Assert.Equal(success, r.success);
        Assert.Equal(msg, r.msg);
        Assert.Equal(age, r.data.age);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"success":""")]
    [InlineData("""{"data":"a string where an object belongs"}""")]
    [InlineData("<html>Server Error</html>")]
    public void Malformed_input_gives_a_clear_error_not_a_crash(string json)
    {
        Assert.False(JsonRecords.TryRead<Reply>(json, out var value, out var error));
        // Even after a failure the caller gets a usable object, and the error names the type that
        // was being read.
        Assert.NotNull(value);
        Assert.Contains("Reply", error);
    }
}
