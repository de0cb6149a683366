// The target frame rate: 60 unless the settings name another, from the file as a number or from the
// command line as text; anything outside 10 to 240 frames a second is refused naming the key.
using Formats.Settings;
using Shell.Foundation.Settings;

namespace Shell.Tests.Foundation;

public sealed class FrameRateSettingTests
{
    [Theory]
    [InlineData(null, 60)]
    [InlineData("{}", 60)]
    [InlineData("{\"target_frame_rate\": 30}", 30)]
    [InlineData("{\"target_frame_rate\": \"144\"}", 144)]
    public void The_rate_comes_from_the_settings_or_is_60(string? text, int fps) => Assert.Equal(fps, FrameRateSetting.From(text));

    [Theory]
    [InlineData("{\"target_frame_rate\": 5}")]
    [InlineData("{\"target_frame_rate\": \"fast\"}")]
    [InlineData("{\"target_frame_rate\": 30.5}")]
    [InlineData("{\"target_frame_rate\": 1000}")]
    public void A_rate_out_of_range_is_refused_naming_the_key(string text) =>
        Assert.Contains("target_frame_rate", Assert.Throws<BaseSettingException>(() => FrameRateSetting.From(text)).Message);

    [Fact]
    public void The_key_is_known_so_an_override_of_it_draws_no_warning() => Assert.Null(SettingKeys.WarningFor(FrameRateSetting.Key, "--setting"));
}
