namespace Velmora.Framework.Services.CrashReporter;

/// <summary>One options object per child adapter of the multi adapter, in the order the children are made.</summary>
public class CrashReporterMultiAdapterOptions : ICrashReporterAdapterOptions
{
    public List<ICrashReporterAdapterOptions?>? AdapterOptions;

    /// <summary>Only the list is checked; each child's options are its own adapter's concern.</summary>
    public void Validate()
    {
        if (AdapterOptions == null || AdapterOptions.Count == 0)
        {
            throw new CrashReporterAdapterOptionsValidationException("Adapters cannot be null or empty");
        }
    }
}
