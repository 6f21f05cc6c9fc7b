/*
 * Checks how the channel name is read from an install referrer string: percent-decoding comes
 * before splitting, a repeated key takes its last value, and an empty value or a second equals
 * sign gives null.
 */
using QVSdk;

namespace Tenvale.Tests.Services;

public sealed class InstallReferrerTests
{
    [Theory]
    [InlineData("utm_source=google-play&utm_medium=organic", "google-play")]
    [InlineData("utm_source%3Dstore_a%26utm_medium%3Dcpc", "store_a")]
    [InlineData("utm_medium=cpc&utm_source=", null)]
    [InlineData("utm_source=a=b&x=1", null)]
    [InlineData("utm_source=first&utm_source=second", "second")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_channel_is_utm_source_of_the_decoded_referrer(string? referrer, string? channel)
        => Assert.Equal(channel, InstallReferrerTools.ChannelOf(referrer));
}
