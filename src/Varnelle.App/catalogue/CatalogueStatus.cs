namespace Varnelle.App.Catalogue;

/// <summary>Where the catalogue of this run stands.</summary>
public enum CatalogueStatus
{
    NotRequested,
    Requested,
    /// <summary>The list did not arrive or could not be read: no models are offered in this run.</summary>
    Failed,
    FetchingThumbnails,
    /// <summary>The list is in and every thumbnail has been tried.</summary>
    Complete,
}
