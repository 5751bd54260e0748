using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

/// <summary>The shell's small log wrapper: lines tagged with the engine and the calling class.</summary>
public static class CustomLog
{
    /// <summary>Debug lines for development builds (runs with "--dev"); warnings and errors in every build.</summary>
    public static class C_Debug_
    {
        private const string Tag = "ENGINE";

        /// <summary>Writes the line in development builds only.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Log(string Msg)
        {
            if (!DeveloperSwitches.DevelopmentBuild)
            {
                return;
            }

            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "{0} : {1} : {2}", Tag, CallerTag(), Msg));
        }

        /// <summary>Writes the line as a warning in every build.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void LogWarning(string Msg) =>
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "{0} : {1} : {2}", Tag, CallerTag(), Msg));

        /// <summary>Writes the line as an error in every build.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void LogError(string Msg) =>
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} : {1} :{2}", Tag, CallerTag(), Msg));

        // Frame 0 is this method, 1 the Log method, 2 its caller; a lambda's or iterator's class is named after the class around it.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static string CallerTag()
        {
            var type = new StackFrame(2, false).GetMethod()?.DeclaringType;
            while (type is { DeclaringType: not null } && type.Name.StartsWith('<'))
            {
                type = type.DeclaringType;
            }

            return "[" + (type?.Name ?? "NoClass") + "]";
        }
    }
}
