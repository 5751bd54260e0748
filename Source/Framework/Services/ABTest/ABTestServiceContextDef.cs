/*
 * Validates the A/B section of the shared context. A missing section ends the check at once, while
 * bad keys are collected, so one message names them all.
 */
using System.Text;
using Velmora.Framework.Core.Context;
using Consts = Velmora.Framework.Services.ABTest.ABTestServiceConsts.Config;

namespace Velmora.Framework.Services.ABTest;

/// <summary>Checks "ctx/abservice": the section must exist; the keys it holds must hold values of their kinds.</summary>
public class ABTestServiceContextDef : ISubContextDef
{
    public void Init()
    {
    }

    public bool Validate(out string message)
    {
        message = string.Empty;
        var context = Context.GetInstance();
        if (!context.HasContext(Consts.Name))
        {
            message = "Context " + Consts.Name + "is missing.";
            return false;
        }

        var reason = new StringBuilder("Problem on context parameters : [").Append(Consts.Name).Append("]: ");
        var valid = true;
        void Check(string key, Func<object, bool> fits)
        {
            // An absent key passes; a key that is present fails when its value is null or of the
            // wrong kind.
            if (context.ContainsData(Consts.Name, key) && (context.GetData(Consts.Name, key) is not { } value || !fits(value)))
            {
                reason.Append("Invalid:").Append(key).Append(',');
                valid = false;
            }
        }

        // The type must match exactly: a boxed int 43200 is not a long and adds
        // "Invalid:registertestcalltimelimit," to the message.
        Check(Consts.KeyRegisterTestCallTimeLimit, static v => v is long);
        Check(Consts.KeyForceDisable, static v => v is bool);
        Check(Consts.KeyTestImplementations, static v => v is IEnumerable<IABTest>);
        if (!valid)
        {
            message = reason.ToString();
        }

        return valid;
    }
}
