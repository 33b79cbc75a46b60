namespace Varnelle.Backend.Contract;

/// <summary>Answer to <c>MODEL_LIST_API</c>: the catalogue in display order.</summary>
public sealed class ModelListObject
{
    public string success = "";
    public string msg = "";
    /// <summary>The index in this list is the model's index everywhere in the app.</summary>
    public List<ModelData> data = new();
}

public sealed class ModelData
{
    /// <summary>Model name: template name inside the package, saved file stem, cache key, placed object name.</summary>
    public string prefab_name = "";
    /// <summary>Absolute URL of the ".plenk3d" package for this platform.</summary>
    public string android_model = "";
    public string ios_model = "";
    /// <summary>Absolute URL of the thumbnail picture; also its cache key.</summary>
    public string model_logo = "";
}
