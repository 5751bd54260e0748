using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;
using Tumbra.Engine;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Utils;

/// <summary>A member of a request type that carries parameter markers, with its markers in declaration order.</summary>
public sealed class URRequestMember
{
    [ProcessWide("facts about request types, the same for every engine")]
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<URRequestMember>> ByType = new();

    private URRequestMember(MemberInfo member)
    {
        Member = member;
        Placeholders = member.GetCustomAttributes<URIncompleteUrlParameterAttribute>(true).ToArray();
        QueryParameters = member.GetCustomAttributes<URUrlQueryParameterAttribute>(true).ToArray();
        HeaderParameters = member.GetCustomAttributes<URHeaderParameterAttribute>(true).ToArray();
    }

    public MemberInfo Member { get; }

    public IReadOnlyList<URIncompleteUrlParameterAttribute> Placeholders { get; }

    public IReadOnlyList<URUrlQueryParameterAttribute> QueryParameters { get; }

    public IReadOnlyList<URHeaderParameterAttribute> HeaderParameters { get; }

    public override string ToString() => Member.DeclaringType?.Name + "." + Member.Name;

    /// <summary>
    /// The marked members of a request type: instance properties, then instance fields, public and not, of the type
    /// itself first and then of each base type (without their private members), each group in declaration order.
    /// </summary>
    /// <remarks>Read once per type; the markers of a type never change while the process runs.</remarks>
    public static IReadOnlyList<URRequestMember> Of(Type requestType)
    {
        ArgumentNullException.ThrowIfNull(requestType);
        return ByType.GetOrAdd(requestType, Collect);
    }

    private static IReadOnlyList<URRequestMember> Collect(Type requestType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var members = new List<URRequestMember>();

        // An overridden property is met again in the type that declared it first; it counts once, where it is overridden.
        var seenGetters = new HashSet<MethodInfo>();
        for (var type = requestType; type != null && type != typeof(object); type = type.BaseType)
        {
            var own = type == requestType;
            var properties = type.GetProperties(flags)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod != null && (own || !p.GetMethod.IsPrivate))
                .Where(p => seenGetters.Add(p.GetMethod!.GetBaseDefinition()))
                .OrderBy(p => p.MetadataToken);
            var fields = type.GetFields(flags)
                .Where(f => own || !f.IsPrivate)
                .OrderBy(f => f.MetadataToken);
            foreach (var member in properties.Cast<MemberInfo>().Concat(fields))
            {
                var marked = new URRequestMember(member);
                if (marked.Placeholders.Count + marked.QueryParameters.Count + marked.HeaderParameters.Count > 0)
                {
                    members.Add(marked);
                }
            }
        }

        return members;
    }
}
