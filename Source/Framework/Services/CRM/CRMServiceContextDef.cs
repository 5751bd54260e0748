/*
 * Checks the CRM section of the shared context and reports the first problem as text. The gift
 * implementation is not checked, so its absence shows only when gifts are completed.
 */
using System.Text;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Services.CRM.Interfaces;
using Consts = Velmora.Framework.Services.CRM.CRMServiceConsts.Context;

namespace Velmora.Framework.Services.CRM;

/// <summary>Checks "ctx/crmservice": the section must exist and hold "redeemcodeimpl" as a map of product name to code implementation.</summary>
public class CRMServiceContextDef : ISubContextDef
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

        // The value type must match exactly, as IReadOnlyDictionary is not covariant: a
        // Dictionary<string, SomeImplementation> fails, while an empty map of the interface type
        // passes.
        if (context.GetData(Consts.Name, Consts.KeyRedeemCodeImplementations) is IReadOnlyDictionary<string, ICRMServiceRedeemCode>)
        {
            return true;
        }

        message = new StringBuilder("Problem on context parameters : [").Append(Consts.Name).Append("]: ")
            .Append("[Missing:").Append(Consts.KeyRedeemCodeImplementations).Append("],")
            .ToString();
        return false;
    }
}
