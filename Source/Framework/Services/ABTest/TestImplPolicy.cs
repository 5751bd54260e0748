namespace Velmora.Framework.Services.ABTest;

/// <summary>Which assigned tests the client accepts: every one, or only those it has an implementation for.</summary>
public enum TestImplPolicy
{
    Weak = 0,
    Strict = 1,
}
