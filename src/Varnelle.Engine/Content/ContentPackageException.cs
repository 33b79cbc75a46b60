namespace Varnelle.Engine.Content;

/// <summary>A package that cannot be opened, or a template in it that cannot be loaded; the message says why.</summary>
public sealed class ContentPackageException(string message, Exception? inner = null) : Exception(message, inner);
