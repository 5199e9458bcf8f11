using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Kelvo.Engine;

/// <summary>
/// An encrypting layer over a <see cref="PreferenceStore"/>: each value is sealed with AES-GCM under a key derived
/// from the game's password and salt (PBKDF2-SHA256), with a fresh random nonce per write, and stored as a base64
/// string under a hashed key name. The stored key name also goes into the authentication tag, so a value copied
/// under another key does not open. A value that does not open (other password or salt, edited by hand, broken)
/// reads as the default with a warning. Values read back are remembered per stored text, so reading an unchanged
/// value again costs a dictionary look-up and allocates nothing.
/// </summary>
public sealed class EncryptedPreferenceStore
{
    /// <summary>
    /// PBKDF2 rounds: the derivation runs once at start-up (a few tens of milliseconds), on a worker thread while the
    /// start-up goes on; the first value read or written waits for it.
    /// </summary>
    public const int DEFAULT_ITERATIONS = 100_000;
    const byte FORMAT = 1, KIND_INT = 1, KIND_STRING = 2;
    const int NONCE = 12, TAG = 16;
    const string KEY_PREFIX = "enc.";

    readonly PreferenceStore? inner;
    byte[]? key;
    Task<byte[]>? derivingKey;
    string? derivedFor;
    readonly Dictionary<string, string> storedNames = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string stored, int value, bool ok)> intCache = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string stored, string value, bool ok)> stringCache = new(StringComparer.Ordinal);

    /// <param name="inner">The store to write into; null = <see cref="Prefs.Default"/> at the moment of each use.</param>
    public EncryptedPreferenceStore(PreferenceStore? inner = null) => this.inner = inner;

    PreferenceStore Store => inner ?? Prefs.Default;

    public bool IsInitialized => key != null || derivingKey != null;

    /// <summary>The derived key, waiting for the derivation if it is still running.</summary>
    byte[]? Key
    {
        get
        {
            if (derivingKey != null)
            {
                key = derivingKey.GetAwaiter().GetResult();
                derivingKey = null;
            }
            return key;
        }
    }

    /// <summary>
    /// Derives the key from <paramref name="password"/> and <paramref name="salt"/>. Calling it again with the same
    /// pair does nothing; a different pair replaces the key. False (and the store stays as it was) when either is empty.
    /// </summary>
    public bool Init(string password, string salt, int iterations = DEFAULT_ITERATIONS)
    {
        if (string.IsNullOrEmpty(password) || string.IsNullOrEmpty(salt))
        {
            Log.Error("encrypted preferences: password and salt must not be empty");
            return false;
        }
        if (!AesGcm.IsSupported)
        {
            Log.Error("encrypted preferences: AES-GCM is not available on this system");
            return false;
        }
        iterations = Math.Max(1000, iterations);
        // Only a digest of the pair is kept to notice a repeated Init; the password itself is not held.
        string id = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes($"{iterations}\n{password.Length}\n{password}\n{salt}")));
        if (IsInitialized && id == derivedFor) return true;
        byte[] pw = Encoding.UTF8.GetBytes(password), sa = Encoding.UTF8.GetBytes(salt);
        key = null;
        derivingKey = Task.Run(() =>
        {
            try { return Rfc2898DeriveBytes.Pbkdf2(pw, sa, iterations, HashAlgorithmName.SHA256, 32); }
            finally { Array.Clear(pw); }
        });
        derivedFor = id;
        intCache.Clear();
        stringCache.Clear();
        return true;
    }

    /// <summary>The key name under which the value called <paramref name="name"/> is kept in the plain store.</summary>
    public string StoredKey(string name)
    {
        if (storedNames.TryGetValue(name, out var s)) return s;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("kelvo.encrypted-prefs\n" + name));
        s = KEY_PREFIX + Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
        storedNames[name] = s;
        return s;
    }

    public int GetInt(string name, int defaultValue = 0)
    {
        if (!Ready(name)) return defaultValue;
        string sk = StoredKey(name);
        if (!Store.HasKey(sk)) return defaultValue;
        string stored = Store.GetString(sk, "");
        if (intCache.TryGetValue(name, out var hit) && ReferenceEquals(hit.stored, stored)) return hit.ok ? hit.value : defaultValue;
        var plain = Open(name, sk, stored, KIND_INT);
        if (plain != null && plain.Length != 4)
        {
            Log.Warning("encrypted preference '{0}' does not hold an integer; using the default", name);
            plain = null;
        }
        // A value that did not open is remembered too, so it is reported once and not decrypted every read.
        int v = plain != null ? BinaryPrimitives.ReadInt32LittleEndian(plain) : 0;
        intCache[name] = (stored, v, plain != null);
        return plain != null ? v : defaultValue;
    }

    public void SetInt(string name, int value)
    {
        if (!Ready(name)) return;
        Span<byte> plain = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(plain, value);
        string sk = StoredKey(name);
        string stored = Seal(sk, plain, KIND_INT);
        Store.SetString(sk, stored);
        stringCache.Remove(name);
        intCache[name] = (stored, value, true);
    }

    public string GetString(string name, string defaultValue = "")
    {
        if (!Ready(name)) return defaultValue;
        string sk = StoredKey(name);
        if (!Store.HasKey(sk)) return defaultValue;
        string stored = Store.GetString(sk, "");
        if (stringCache.TryGetValue(name, out var hit) && ReferenceEquals(hit.stored, stored)) return hit.ok ? hit.value : defaultValue;
        var plain = Open(name, sk, stored, KIND_STRING);
        string v = plain != null ? Encoding.UTF8.GetString(plain) : "";
        stringCache[name] = (stored, v, plain != null);
        return plain != null ? v : defaultValue;
    }

    public void SetString(string name, string? value)
    {
        if (!Ready(name)) return;
        value ??= "";
        string sk = StoredKey(name);
        string stored = Seal(sk, Encoding.UTF8.GetBytes(value), KIND_STRING);
        Store.SetString(sk, stored);
        intCache.Remove(name);
        stringCache[name] = (stored, value, true);
    }

    public bool HasKey(string name) => !string.IsNullOrEmpty(name) && Store.HasKey(StoredKey(name));

    public void DeleteKey(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        Store.DeleteKey(StoredKey(name));
        intCache.Remove(name);
        stringCache.Remove(name);
    }

    /// <summary>Writes pending changes of the underlying store.</summary>
    public bool Flush() => Store.Flush();

    bool Ready(string name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("preference key must not be empty"); return false; }
        if (IsInitialized) return true;
        Log.Error("encrypted preferences used before Init (key '{0}')", name);
        return false;
    }

    // Layout (then base64): format byte, nonce, tag, cipher text of (kind byte, value bytes).
    string Seal(string storedKey, ReadOnlySpan<byte> value, byte kind)
    {
        var plain = new byte[1 + value.Length];
        plain[0] = kind;
        value.CopyTo(plain.AsSpan(1));
        var blob = new byte[1 + NONCE + TAG + plain.Length];
        blob[0] = FORMAT;
        var nonce = blob.AsSpan(1, NONCE);
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(Key!, TAG))
            gcm.Encrypt(nonce, plain, blob.AsSpan(1 + NONCE + TAG), blob.AsSpan(1 + NONCE, TAG), Encoding.UTF8.GetBytes(storedKey));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(blob);
    }

    byte[]? Open(string name, string storedKey, string stored, byte kind)
    {
        byte[] blob;
        try { blob = Convert.FromBase64String(stored); }
        catch (FormatException)
        {
            Log.Warning("encrypted preference '{0}' is not readable (damaged); using the default", name);
            return null;
        }
        if (blob.Length < 1 + NONCE + TAG + 1 || blob[0] != FORMAT)
        {
            Log.Warning("encrypted preference '{0}' is not readable (damaged); using the default", name);
            return null;
        }
        var plain = new byte[blob.Length - 1 - NONCE - TAG];
        try
        {
            using var gcm = new AesGcm(Key!, TAG);
            gcm.Decrypt(blob.AsSpan(1, NONCE), blob.AsSpan(1 + NONCE + TAG), blob.AsSpan(1 + NONCE, TAG), plain, Encoding.UTF8.GetBytes(storedKey));
        }
        catch (CryptographicException)
        {
            Log.Warning("encrypted preference '{0}' does not open with this password and salt, or was altered; using the default", name);
            return null;
        }
        if (plain[0] != kind)
        {
            Log.Warning("encrypted preference '{0}' holds another kind of value; using the default", name);
            return null;
        }
        return plain[1..];
    }
}
