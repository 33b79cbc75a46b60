namespace Varnelle.Rooms.Client;

/// <summary>Marks a method that a remote call may invoke; <see cref="RemoteCallDispatcher"/> invokes no other.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallableAttribute : Attribute;
