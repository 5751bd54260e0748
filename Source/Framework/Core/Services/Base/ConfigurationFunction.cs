namespace Velmora.Framework.Core.Services.Base;

/// <summary>Optional check run after a batch of services; its answer is the batch's result.</summary>
public delegate bool ConfigurationFunction();
