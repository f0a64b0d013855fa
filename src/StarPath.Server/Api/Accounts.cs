/*
 * Validates the address and password, ensures the care service, then stores an account with the
 * password hashed; refusals reach the caller as exceptions.
 */
using StarPath.Server.Storage;

namespace StarPath.Server.Api;

/// <summary>Account creation, shared by the seeding, the create-account command and embedders.</summary>
public static class Accounts
{
    public static async Task<Account> CreateAsync(Store store, ServerOptions o, string email, string password,
        string firstname, string lastname, int serviceId, string? serviceName)
    {
        if (!ServiceEndpoints.IsEmailAddress(email)) throw new ArgumentException("not an e-mail address", nameof(email));
        if (!Passwords.IsAcceptable(password))
            throw new ArgumentException("the password needs a digit, a capital and a small letter", nameof(password));
        // Comes before the account, which refers to this id; with id 7 and a null name, the name
        // passed is "Care service 7".
        await store.EnsureCareServiceAsync(serviceId, serviceName ?? $"Care service {serviceId}");
        var account = new Account(Guid.NewGuid().ToString(), email.Trim(), firstname, lastname, serviceId,
            Passwords.Hash(password, o.PasswordIterations));
        // No lookup precedes this: the store's false result is what reports a duplicate address.
        if (!await store.AddAccountAsync(account))
            throw new InvalidOperationException("an account with this e-mail address exists already");
        return account;
    }
}
