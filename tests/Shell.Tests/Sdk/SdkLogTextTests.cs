/*
 * Checks SdkLogText.Redact on JSON, query-style and semicolon-separated text: values under secret
 * keys become "***" and the rest stays as it was.
 */
namespace Shell.Tests.Sdk;

public sealed class SdkLogTextTests
{
    /// <summary>
    /// An escaped quote does not end a value, so a\"b is masked whole; null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"uid\":\"7\",\"token\":\"abc\"}", "{\"code\":0,\"uid\":\"7\",\"token\":\"***\"}")]
    [InlineData("{\"accessToken\": \"a\\\"b\", \"Sign\":\"s\"}", "{\"accessToken\": \"***\", \"Sign\":\"***\"}")]
    [InlineData("uid=7&token=abc&password=p1", "uid=7&token=***&password=***")]
    [InlineData("1;7;sign=xyz;ok", "1;7;sign=***;ok")]
    [InlineData("{\"receipt\":\"MIIT...==\",\"orderId\":\"o\"}", "{\"receipt\":\"***\",\"orderId\":\"o\"}")]
    [InlineData("{\"code\":2,\"msg\":\"cancelled\"}", "{\"code\":2,\"msg\":\"cancelled\"}")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void SecretValuesAreMaskedAndTheRestIsKept(string? text, string logged) => Assert.Equal(logged, SdkLogText.Redact(text));
}
