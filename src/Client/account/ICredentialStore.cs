namespace QZ.Client.account;

/// Protected storage for secrets of the local user (the saved login password), keyed by text.
public interface ICredentialStore
{
    /// The secret stored under key, or null when there is none or the store cannot be read.
    string? Get(string key);

    /// Stores or replaces the secret under key. Returns false when it could not be stored.
    bool Set(string key, string secret);

    /// Removes the secret under key; nothing when there is none.
    void Remove(string key);
}
