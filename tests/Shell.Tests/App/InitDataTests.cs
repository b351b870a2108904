/*
 * Checks how InitData.FromJson turns the bootstrap reply into fields, and that malformed text or a
 * value of the wrong type raises a JSON error.
 */
using System.Text.Json;

namespace Shell.Tests.App;

public sealed class InitDataTests
{
    /// <summary>
    /// Unknown members such as Extra are ignored, and names match by case: "serverip" leaves
    /// ServerIp null.
    /// </summary>
    [Theory]
    [InlineData("""{"ServerIp":"10.0.0.5:9100","ServerType":1,"IsOpenHotfix":false}""", "10.0.0.5:9100", 1, false)]
    [InlineData("""{"ServerIp":"a","ServerType":2,"IsOpenHotfix":true,"Extra":[1,2]}""", "a", 2, true)]
    [InlineData("""{"ServerType":3}""", null, 3, false)]
    [InlineData("""{}""", null, 0, false)]
    [InlineData("""{"serverip":"lower case is another member"}""", null, 0, false)]
    public void ReplyMembersFillFieldsOfTheSameNameAndMissingOnesKeepDefaults(string json, string? ip, int type, bool open)
    {
        var data = InitData.FromJson(json);
        Assert.Equal(ip, data.ServerIp);
        Assert.Equal(type, data.ServerType);
        Assert.Equal(open, data.IsOpenHotfix);
    }

    /// <summary>
    /// Values are not converted: "1" and 1.5 both fail for the integer ServerType. ThrowsAny also
    /// accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"ServerType":"1"}""")]
    [InlineData("""{"ServerType":1.5}""")]
    [InlineData("""{"IsOpenHotfix":"true"}""")]
    [InlineData("""{"ServerIp":12}""")]
    public void UnreadableReplyRaisesJsonError(string json) =>
        Assert.ThrowsAny<JsonException>(() => InitData.FromJson(json));
}
