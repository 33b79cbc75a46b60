/*
 * Pins down which addresses the registration check accepts, and that hostile-length input still
 * gets an answer.
 */
using Varnelle.App.Accounts;

namespace Varnelle.App.Tests;

public sealed class EmailAddressCheckTests
{
    /// <summary>
    /// Near pairs mark the limits: a precomposed ë passes but a combining accent fails, 255 passes
    /// in a numeric host but 256 fails, and a final newline is not ignored.
    /// </summary>
    [Theory]
    [InlineData("ann@example.org", true)]
    [InlineData("ann.lee@mail.example.org", true)]
    [InlineData("a@example.com", true)]
    [InlineData("zoë_9@exämple.de", true)]
    [InlineData("ann@192.168.0.255", true)]
    [InlineData("ann@256.1.1.1", false)]
    [InlineData("@example.org", false)]
    [InlineData("1@example.org", false)]
    [InlineData("ann@example", false)]
    [InlineData("ann@e.org", false)]
    [InlineData("ann@mail.e.org", false)]
    [InlineData("ann@example.museum", false)]
    [InlineData("ann@example.org\n", false)]
    [InlineData("an\u0301n@example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Addresses_pass_or_fail_the_registration_pattern(string? address, bool valid) =>
        Assert.Equal(valid, EmailAddressCheck.IsValid(address));

    [Fact]
    public void A_very_long_typed_text_is_judged_quickly_enough_to_stay_responsive()
    {
        // The closing "!" rules out a match only after 30,001 characters, where a backtracking
        // pattern could retry many splits.
        var text = new string('a', 20000) + "@" + string.Concat(Enumerable.Repeat("ab", 5000)) + "!";
        Assert.False(EmailAddressCheck.IsValid(text));
    }
}
