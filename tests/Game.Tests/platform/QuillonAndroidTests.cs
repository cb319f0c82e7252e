/*
 * Checks how QuillonAndroid answers its platform questions on a desktop: whether the player is in
 * the EEA, which region a locale names, and that flash and vibration calls go through without a
 * device. The time zone and the locale come from static delegates, which the tests replace before
 * they ask.
 */
using Engine;

namespace Game.Tests.platform;

public class QuillonAndroidTests
{
    /// <summary>
    /// The answer is false only when zone and locale both point outside, as New York with en_US
    /// does. One of them inside is enough for true, and so is one that cannot tell: Etc/UTC names
    /// no place and "C" no region.
    /// </summary>
    [Theory]
    [InlineData("Europe/Berlin", "en_US.UTF-8", true)]
    [InlineData("America/New_York", "de_DE.UTF-8", true)] // the locale still tells
    [InlineData("America/New_York", "en_US.UTF-8", false)]
    [InlineData("Asia/Tokyo", "ja-JP", false)]
    [InlineData("Etc/UTC", "en_US.UTF-8", true)]           // a zone that names no place cannot tell
    [InlineData("America/Chicago", "C", true)]              // nor can a locale without a region
    [InlineData("W. Europe Standard Time", "en_US", true)]  // the Windows form of a zone
    [InlineData("Europe/Moscow", "ru_RU.UTF-8", false)]
    public void EEA_is_answered_from_the_time_zone_then_the_locale(string zone, string locale, bool inside)
    {
        new HeadlessHost();
        QuillonAndroid.TimeZoneSource = () => zone;
        QuillonAndroid.LocaleSource = () => locale;
        Assert.Equal(inside, QuillonAndroid.IsInEEA());
    }

    [Fact]
    public void Locale_is_asked_only_when_the_time_zone_is_outside()
    {
        new HeadlessHost();
        QuillonAndroid.TimeZoneSource = () => "Europe/Paris";
        // Throws if the locale is asked at all, so a zone inside the EEA has to settle the answer
        // alone.
        QuillonAndroid.LocaleSource = () => throw new InvalidOperationException("not asked");
        Assert.True(QuillonAndroid.IsInEEA());
        // The telephony check is counted once as well: it comes into play but does not decide the
        // answer here.
        Assert.Equal((1, 1, 0), (QuillonAndroid.TelephonyChecks, QuillonAndroid.TimezoneChecks, QuillonAndroid.LocaleChecks));
    }

    /// <summary>
    /// The region follows the language after "_" or "-", without encoding or modifier:
    /// "sr_RS@latin" gives RS. A script part is passed over, so "zh-Hant-TW" gives TW and not Hant.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("fr-FR", "FR")]
    [InlineData("sr_RS@latin", "RS")]
    [InlineData("zh-Hant-TW", "TW")]
    [InlineData("en", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    public void Region_of_a_locale_name(string locale, string region) => Assert.Equal(region, QuillonAndroid.RegionOf(locale));

    [Fact]
    public void Flash_and_vibration_only_log_on_the_desktop()
    {
        new HeadlessHost();
        // There is nothing to assert: the test passes when none of the calls throws.
        QuillonAndroid.CheckForFlash();
        QuillonAndroid.CameraFlashShort();
        QuillonAndroid.TurnOff();
        QuillonAndroid.Vibrate();
    }
}
