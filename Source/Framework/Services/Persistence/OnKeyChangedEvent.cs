namespace Velmora.Framework.Services.Persistence;

/// <summary>Called with the key and its new value after the key was written.</summary>
public delegate void OnKeyChangedEvent(object key, object? value);
