namespace Varnelle.App.Media;

/// <summary>The fixed account the drawing scenes' uploads are made for (a setting; 24 hexadecimal digits).</summary>
public sealed record UploadAccount(string SharedAccountId);
