using System.Net.Mail;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content;

/// <summary>Where the credits screen's four buttons lead; our defaults, each overridable from the environment.</summary>
public sealed record CreditsLinks
{
    public const string TwitterVariable = "THUDSPHERE_TWITTER_URL";
    public const string FacebookVariable = "THUDSPHERE_FACEBOOK_URL";
    public const string WebsiteVariable = "THUDSPHERE_WEBSITE_URL";
    public const string SupportEmailVariable = "THUDSPHERE_SUPPORT_EMAIL";
    public const string ProductNameVariable = "THUDSPHERE_PRODUCT_NAME";

    public string TwitterUrl { get; init; } = "https://twitter.com/thudsphere";
    public string FacebookUrl { get; init; } = "https://www.facebook.com/thudsphere";
    public string WebsiteUrl { get; init; } = "https://thudsphere.example/";
    public string SupportEmail { get; init; } = "support@thudsphere.example";

    /// <summary>Ends the support e-mail's subject.</summary>
    public string ProductName { get; init; } = "Thudsphere";

    /// <summary>A new e-mail to support; the subject is percent-encoded so any product name stays one query value.</summary>
    public string EmailLink => "mailto:" + SupportEmail + "?subject=" + Uri.EscapeDataString("Customer Support for " + ProductName);

    public static CreditsLinks FromEnvironment(Log? log = null) => From(Environment.GetEnvironmentVariable, log);

    /// <summary>The defaults with every valid override applied; an invalid one is logged and ignored.</summary>
    public static CreditsLinks From(Func<string, string?> lookup, Log? log = null)
    {
        var links = new CreditsLinks();
        return links with
        {
            TwitterUrl = Pick(lookup, TwitterVariable, links.TwitterUrl, IsWebLink, log),
            FacebookUrl = Pick(lookup, FacebookVariable, links.FacebookUrl, IsWebLink, log),
            WebsiteUrl = Pick(lookup, WebsiteVariable, links.WebsiteUrl, IsWebLink, log),
            SupportEmail = Pick(lookup, SupportEmailVariable, links.SupportEmail, IsPlainAddress, log),
            ProductName = Pick(lookup, ProductNameVariable, links.ProductName, static v => v.Length <= 100, log),
        };
    }

    private static string Pick(Func<string, string?> lookup, string variable, string fallback, Func<string, bool> valid, Log? log)
    {
        var value = lookup(variable)?.Trim();
        if (string.IsNullOrEmpty(value)) return fallback;
        if (valid(value)) return value;
        log?.Warning($"{variable} is not usable as a credits link; keeping {fallback}.");
        return fallback;
    }

    private static bool IsWebLink(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http";

    /// <summary>Only a bare address: anything that could add fields to the mailto link is refused.</summary>
    private static bool IsPlainAddress(string value) =>
        value.IndexOfAny(['?', '&', '#', '%', ' ', ',', ';', '<', '>', '"']) < 0
        && MailAddress.TryCreate(value, out var address) && address.Address == value;
}
