/*
 * Checks the crash reporter's section in the shared context and explains a failure in the out
 * message, which stays empty on success. Validate goes from presence to content: the section, its
 * two keys, the options' own check, then the match between options type and adapter name. Problems
 * are gathered in one text, so a message can name more than one.
 */
using System.Text;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Logging;
using Consts = Velmora.Framework.Services.CrashReporter.CrashReporterServiceConsts;

namespace Velmora.Framework.Services.CrashReporter;

/// <summary>Checks the crash reporter's section: an adapter name, and options that validate and belong to that adapter.</summary>
public class CrashReporterContextDef : ISubContextDef
{
    private readonly Logger _logger = Logger.Factory.Create(typeof(CrashReporterContextDef));

    private delegate bool Validator(object? value);

    public void Init()
    {
    }

    public bool Validate(out string message)
    {
        message = string.Empty;
        var reason = new StringBuilder();
        var context = Context.GetInstance();
        if (!context.HasContext(Consts.Context.Name))
        {
            message = "Context " + Consts.Context.Name + "is missing.";
            return false;
        }

        reason.Append("Problem on context parameters : [").Append(Consts.Context.Name).Append("]: ");
        var adapterValid = validateKey(context, Consts.Context.KeyAdapter, static v => v is Consts.AdapterNames, true);
        // No return yet: the options key is checked too, so two bad keys give "Invalid:" twice in
        // one message.
        if (!adapterValid)
        {
            reason.Append("Invalid:").Append(Consts.Context.KeyAdapter).Append(',');
        }

        if (!validateKey(context, Consts.Context.KeyAdapterOptions, static v => v is ICrashReporterAdapterOptions, true))
        {
            reason.Append("Invalid:").Append(Consts.Context.KeyAdapterOptions).Append(',');
            message = reason.ToString();
            return false;
        }

        if (!adapterValid)
        {
            message = reason.ToString();
            return false;
        }

        // Both casts below rely on the key checks above, which have proved each value present and
        // of its type.
        var options = (ICrashReporterAdapterOptions)context.GetData(Consts.Context.Name, Consts.Context.KeyAdapterOptions)!;
        var result = true;
        try
        {
            // Only the options' validation exception becomes a message; other exceptions reach the
            // caller.
            options.Validate();
        }
        catch (CrashReporterAdapterOptionsValidationException e)
        {
            reason.Append(e.Message).Append(':').Append(Consts.Context.KeyAdapterOptions).Append(',');
            // The type check still runs, so its complaint can join this one.
            result = false;
        }

        var adapter = (Consts.AdapterNames)context.GetData(Consts.Context.Name, Consts.Context.KeyAdapter)!;
        // Names the type wanted on a mismatch: Firebase with Bugsnag options gives
        // "CrashReporterFirebaseAdapterOptions". Subclasses pass, and an adapter name without an
        // arm here accepts any options type.
        var expected = adapter switch
        {
            Consts.AdapterNames.Bugsnag when options is not CrashReporterBugsnagAdapterOptions => nameof(CrashReporterBugsnagAdapterOptions),
            Consts.AdapterNames.Firebase when options is not CrashReporterFirebaseAdapterOptions => nameof(CrashReporterFirebaseAdapterOptions),
            Consts.AdapterNames.MultiAdapter when options is not CrashReporterMultiAdapterOptions => nameof(CrashReporterMultiAdapterOptions),
            _ => null,
        };
        if (expected != null)
        {
            reason.Append("Value should be either or inherited from ").Append(expected).Append(':').Append(Consts.Context.KeyAdapterOptions).Append(',');
            message = reason.ToString();
            return false;
        }

        if (!result)
        {
            message = reason.ToString();
            _logger.Debug(message);
        }

        return result;
    }

    // A key that is there is judged by its validator; one that is not passes only when it is optional.
    private static bool validateKey(Context context, string key, Validator validator, bool required) =>
        context.ContainsData(Consts.Context.Name, key) ? validator(context.GetData(Consts.Context.Name, key)) : !required;
}
