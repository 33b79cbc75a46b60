namespace Varnelle.App.Shell;

/// <summary>
/// The store links, from the settings: <see cref="StoreLink"/> for the main menu's store button and
/// <see cref="ReviewStoreUrl"/> for the review prompt (the listing, with the package identifier as <c>id</c>).
/// </summary>
public sealed record StoreLinks(string StoreLink, string ReviewStoreUrl)
{
    public const string DefaultListing = "https://play.google.com/store/apps/details?id=com.app.varnelle";

    public static StoreLinks Default { get; } = new(DefaultListing, DefaultListing);
}
