using System.Globalization;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

public static partial class NativeInterface
{
    /// <summary>
    /// One native object of the ad SDK with its hash code. Equality and the hash look only at the hash, so a handle
    /// read from a message finds the one its object was registered under; <c>==</c> compares the objects themselves.
    /// </summary>
    public readonly struct NativeHandle : IEquatable<NativeHandle>
    {
        /// <summary>No object, hash 0: what a skipped or empty creating call gives.</summary>
        public static readonly NativeHandle Zero = default;

        private readonly int hash;

        private NativeHandle(NativeRef? nativeObject, int hash)
        {
            NativeObject = nativeObject;
            this.hash = hash;
        }

        /// <summary>The native object, or none.</summary>
        public NativeRef? NativeObject { get; }

        /// <summary>A handle of the object, with its hash fetched once from the native side ("hashCode").</summary>
        public static NativeHandle FromNativeObject(NativeRef? nativeObject)
        {
            if (nativeObject == null)
            {
                return Zero;
            }

            var hash = (int)NativeBridge.Interop.Call(nativeObject, HashCodeMethod, NativeResultKind.Int)!;
            return new NativeHandle(nativeObject, hash);
        }

        /// <summary>A handle with no object whose hash is the text read as a 32-bit decimal; no text gives 0.</summary>
        /// <exception cref="FormatException">The text is not a decimal number.</exception>
        /// <exception cref="OverflowException">The number lies outside 32 bits.</exception>
        public static NativeHandle CreateWithNativeMessage(string? text) =>
            new(null, string.IsNullOrEmpty(text) ? 0 : int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

        /// <summary>
        /// As <see cref="CreateWithNativeMessage"/>, without raising: false for a text that is not a decimal number
        /// within 32 bits (blanks, letters, a value past <see cref="int.MaxValue"/>).
        /// </summary>
        public static bool TryCreateWithNativeMessage(string? text, out NativeHandle handle)
        {
            if (string.IsNullOrEmpty(text))
            {
                handle = Zero;
                return true;
            }

            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var hash))
            {
                handle = new NativeHandle(null, hash);
                return true;
            }

            handle = Zero;
            return false;
        }

        public static bool operator ==(NativeHandle left, NativeHandle right) => ReferenceEquals(left.NativeObject, right.NativeObject);

        public static bool operator !=(NativeHandle left, NativeHandle right) => !(left == right);

        public override int GetHashCode() => hash;

        public bool Equals(NativeHandle other) => hash == other.hash;

        public override bool Equals(object? obj) => obj is NativeHandle other && Equals(other);

        public override string ToString() => "NativeHandle(" + hash.ToString(CultureInfo.InvariantCulture) + (NativeObject == null ? ", no object)" : ")");
    }
}
