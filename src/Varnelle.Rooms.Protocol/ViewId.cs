namespace Varnelle.Rooms.Protocol;

/// <summary>
/// The network identity a remote call is addressed to: either the name of a scene object (the same on every
/// device) or the number of a network object created through the service.
/// </summary>
public readonly record struct ViewId
{
    private ViewId(string? name, int number)
    {
        Name = name;
        Number = number;
    }

    /// <summary>The scene object's name, or null for a numbered view.</summary>
    public string? Name { get; }

    /// <summary>The network object's number, or 0 for a named view.</summary>
    public int Number { get; }

    public bool IsNamed => Name is not null;

    public static ViewId Named(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new ViewId(name, 0);
    }

    public static ViewId Numbered(int number)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(number);
        return new ViewId(null, number);
    }

    /// <summary>The actor whose block the number lies in, or 0 for a named view.</summary>
    public int OwnerBlock => IsNamed ? 0 : Number / ProtocolLimits.ViewNumbersPerActor;

    public override string ToString() => IsNamed ? $"view '{Name}'" : $"view #{Number}";
}
