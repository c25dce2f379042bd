using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Rebound.Platform;

/// <summary>
/// Seals and opens encrypted preference values with AES-GCM under a random key kept in the data folder.
/// A sealed value is base64 of: format byte, 12-byte nonce, ciphertext, 16-byte tag. The key name and the
/// format byte are authenticated too, so a value copied to another key, or any flipped byte, fails to open.
/// </summary>
internal sealed class PreferenceCipher : IDisposable
{
    internal const string KeyFileName = "prefs.key";
    const byte FormatVersion = 1;
    const int KeyBytes = 32;
    const int NonceBytes = 12;
    const int TagBytes = 16;
    const int HeaderBytes = 1 + NonceBytes;

    static readonly UTF8Encoding Utf8 = new(false, throwOnInvalidBytes: true);

    readonly AesGcm aes;

    /// <summary>True when the key file was missing or unusable and a new key was made: older sealed values can't be opened.</summary>
    internal bool IsNewKey { get; }

    /// <summary>
    /// True when a key file is there but can't be read this run (no permission, a folder or a pipe in its place):
    /// the sealed values must be kept exactly as they are, for the run that can read the key again.
    /// </summary>
    internal bool IsUnavailable { get; }

    PreferenceCipher(byte[] key, bool isNewKey, bool isUnavailable = false)
    {
        aes = new AesGcm(key, TagBytes);
        IsNewKey = isNewKey;
        IsUnavailable = isUnavailable;
        CryptographicOperations.ZeroMemory(key);
    }

    /// <summary>Loads the install's key from <paramref name="folder"/>, making and storing a new one when there is none.</summary>
    internal static PreferenceCipher ForFolder(string folder)
    {
        var path = Path.Combine(folder, KeyFileName);
        byte[] key = null;
        try
        {
            if (SafeFile.Exists(path))
            {
                // Read no more than a key's worth: a huge file in its place must not be loaded whole.
                key = SafeFile.ReadAll(path, KeyBytes);
                if (key.Length != KeyBytes)
                {
                    Debug.LogWarning($"preference key file {path} is {key.Length} bytes, not {KeyBytes}: making a new key");
                    key = null;
                }
                else RestrictToUser(path);
            }
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"preference key file {path} is not a key ({e.Message}): making a new key");
            key = null;
        }
        catch (Exception e)
        {
            // The file is there but can't be read: keep it (it may become readable again) and work with a key
            // that lives only for this run; the stored encrypted values are carried along untouched.
            Debug.LogError($"preference key file {path} couldn't be read ({e.Message}): encrypted values read as absent this run and are kept as they are");
            return new PreferenceCipher(RandomNumberGenerator.GetBytes(KeyBytes), isNewKey: false, isUnavailable: true);
        }
        if (key != null) return new PreferenceCipher(key, isNewKey: false);

        key = RandomNumberGenerator.GetBytes(KeyBytes);
        try { WriteKeyFile(path, key); }
        catch (Exception e) { Debug.LogError($"preference key file {path} couldn't be written: {e.Message}"); }
        return new PreferenceCipher(key, isNewKey: true);
    }

    internal string Seal(string name, in PreferenceValue value)
    {
        var plain = Encode(value);
        var sealedBytes = new byte[HeaderBytes + plain.Length + TagBytes];
        sealedBytes[0] = FormatVersion;
        var nonce = sealedBytes.AsSpan(1, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(HeaderBytes, plain.Length), sealedBytes.AsSpan(HeaderBytes + plain.Length), AssociatedData(name));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>Opens a sealed value; false when it is malformed or fails to authenticate.</summary>
    internal bool TryOpen(string name, string sealedText, out PreferenceValue value)
    {
        value = PreferenceValue.Absent;
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(sealedText); }
        catch (FormatException) { return false; }
        if (sealedBytes.Length < HeaderBytes + 1 + TagBytes || sealedBytes[0] != FormatVersion) return false;
        int plainLength = sealedBytes.Length - HeaderBytes - TagBytes;
        var plain = new byte[plainLength];
        try
        {
            aes.Decrypt(sealedBytes.AsSpan(1, NonceBytes), sealedBytes.AsSpan(HeaderBytes, plainLength),
                sealedBytes.AsSpan(HeaderBytes + plainLength), plain, AssociatedData(name));
        }
        catch (CryptographicException) { return false; }
        return TryDecode(plain, out value);
    }

    public void Dispose() => aes.Dispose();

    static byte[] AssociatedData(string name)
    {
        var bytes = new byte[1 + Utf8.GetByteCount(name)];
        bytes[0] = FormatVersion;
        Utf8.GetBytes(name, 0, name.Length, bytes, 1);
        return bytes;
    }

    // ---------------------------------------------------------------- plaintext: kind byte, then the value

    static byte[] Encode(in PreferenceValue value)
    {
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer, Utf8);
        writer.Write((byte)value.kind);
        switch (value.kind)
        {
            case PreferenceKind.Int: writer.Write(value.intValue); break;
            case PreferenceKind.Bool: writer.Write((byte)value.intValue); break;
            case PreferenceKind.Float: writer.Write(value.floatValue); break;
            case PreferenceKind.String: writer.Write(Utf8.GetBytes(value.stringValue)); break;
            case PreferenceKind.IntList:
                foreach (var v in value.ints) writer.Write(v);
                break;
            case PreferenceKind.StringList:
                foreach (var s in value.strings)
                {
                    var bytes = Utf8.GetBytes(s ?? "");
                    writer.Write(bytes.Length);
                    writer.Write(bytes);
                }
                break;
            default: throw new ArgumentException($"a {value.kind} preference can't be stored");
        }
        writer.Flush();
        return buffer.ToArray();
    }

    static bool TryDecode(ReadOnlySpan<byte> plain, out PreferenceValue value)
    {
        value = PreferenceValue.Absent;
        if (plain.Length == 0) return false;
        var body = plain[1..];
        try
        {
            switch ((PreferenceKind)plain[0])
            {
                case PreferenceKind.Int when body.Length == 4:
                    value = PreferenceValue.Of(BinaryPrimitives.ReadInt32LittleEndian(body)); return true;
                case PreferenceKind.Bool when body.Length == 1:
                    value = PreferenceValue.Of(body[0] != 0); return true;
                case PreferenceKind.Float when body.Length == 4:
                    value = PreferenceValue.Of(BinaryPrimitives.ReadSingleLittleEndian(body)); return true;
                case PreferenceKind.String:
                    value = PreferenceValue.Of(Utf8.GetString(body)); return true;
                case PreferenceKind.IntList when body.Length % 4 == 0:
                    var ints = new int[body.Length / 4];
                    for (int i = 0; i < ints.Length; i++) ints[i] = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(i * 4, 4));
                    value = PreferenceValue.OfInts(ints); return true;
                case PreferenceKind.StringList:
                    var strings = new List<string>();
                    while (body.Length > 0)
                    {
                        if (body.Length < 4) return false;
                        int length = BinaryPrimitives.ReadInt32LittleEndian(body);
                        if (length < 0 || length > body.Length - 4) return false;
                        strings.Add(Utf8.GetString(body.Slice(4, length)));
                        body = body[(4 + length)..];
                    }
                    value = PreferenceValue.OfStrings(strings.ToArray()); return true;
                default: return false;
            }
        }
        catch (ArgumentException) { return false; } // invalid UTF-8
    }

    // ---------------------------------------------------------------- the key file

    static void WriteKeyFile(string path, byte[] key)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        var temp = path + AtomicFile.TempSuffix;
        if (SafeFile.Exists(temp)) File.Delete(temp); // a leftover could carry wider permissions
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(key);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        SafeFile.SyncFolder(Path.GetDirectoryName(path));
    }

    static void RestrictToUser(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        // Changing a link's mode would change its target's, which may be any file of the user's: leave links alone.
        if (new FileInfo(path).LinkTarget != null)
        {
            Debug.LogWarning($"preference key file {path} is a link: its target's permissions are left as they are");
            return;
        }
        const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~UserOnly) != 0) File.SetUnixFileMode(path, mode & UserOnly);
    }
}
