/*
 * Answers the account messages of a client connection; each handler first reads its payload
 * through the context and returns at once if that fails. Registration and first platform logins
 * share MayCreate for the limits and CreateAccount for the rows, the latter inside a store
 * delegate. Both kinds of login end in LogInAsync, which binds the user to the connection and
 * sends the session secret. After a reconnect, ResumeProofAsync takes an id and secret, and an
 * accepted OnlineReportAsync then resumes the user's room.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using QZ.Client.net;
using QZ.Protocol;
using QZ.Server.Net;
using QZ.Server.Security;
using QZ.Server.Storage;

namespace QZ.Server.Game;

/// Registration, login, platform login, the online report and the shutdown notice.
internal sealed class AccountService(ServerContext context)
{
    /// <summary>
    /// Account creations tried per connection. The table holds its keys weakly, so an entry goes
    /// away with its connection and no disconnect step has to clear it.
    /// </summary>
    private readonly ConditionalWeakTable<ClientConnection, StrongBox<int>> registrations = new();

    /// (0, 2) "account;password" or "account;password;identity" → (0, 3).
    public async Task RegisterAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Text(c, msg, out string text))
        {
            return;
        }
        // A `;` cannot be part of a password here: "bob_1;pa;ss12" reads as password "pa" with
        // identity "ss12".
        string[] f = text.Split(';');
        // Without a third field the identity is "0", which goes through IsIdentity like one the
        // client sent.
        string identity = f.Length == 3 ? f[2] : "0";
        // The length test has to stay first, since it guards the read of f[1].
        if (f.Length is < 2 or > 3 || !CredentialRules.IsAccount(f[0]) || !CredentialRules.IsPassword(f[1])
            || !CredentialRules.IsIdentity(identity))
        {
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginZhuCe, "3;账号需为3到32位字母、数字或_.@-，密码需为6到64位，身份证号需为15或18位。");
            return;
        }
        // Only well-formed attempts count: each costs a password hash.
        if (!MayCreate(c, "registration"))
        {
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginZhuCe, "4;注册过于频繁,请稍后再试。");
            return;
        }
        string account = f[0];
        // Hashed before the store call, so the delegate does only data work.
        string hash = context.Hasher.Hash(f[1]);
        int? id = await context.Store.RunAsync(d => CreateAccount(d, account, hash, identity, null)).ConfigureAwait(false);
        // The name is taken. The try stays counted in MayCreate all the same.
        if (id == null)
        {
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginZhuCe, "2;该账号已被注册。");
            return;
        }
        c.Info($"registered user {id}");
        // The connection is not bound to the new user; that takes a login message.
        c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginZhuCe, $"1;{account}");
    }

    /// (0, 4) "account;password" → (0, 5) "2;id/identity" or "1;0" (wrong) or "4;0" (locked).
    public async Task LoginAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Text(c, msg, out string text))
        {
            return;
        }
        string[] f = text.Split(';');
        // Only the password's length is checked, which bounds the hashing work. Malformed input,
        // an unknown account and a wrong password all get "1;0", so the reply does not tell them
        // apart.
        if (f.Length != 2 || !CredentialRules.IsAccount(f[0]) || f[1].Length > CredentialRules.MaxPassword)
        {
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginNow, "1;0");
            return;
        }
        // Checked before the password hash is computed, so a spray costs the server nothing.
        if (!context.Guard.TryAttempt(c.Address))
        {
            c.Warn("login refused: too many attempts from this address");
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginNow, "4;0");
            return;
        }
        string account = f[0];
        UserRow? user = await context.Store.RunAsync(d => d.FindUserByAccount(account)).ConfigureAwait(false);
        if (user == null)
        {
            // The result is dropped: the call spends the work a known account would cost, so a
            // quick answer does not show that the account is missing.
            PasswordHasher.Verify(f[1], context.Hasher.DummyHash);
            c.Info("login failed: no such account");
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginNow, "1;0");
            return;
        }
        // Has to come before Verify. A success is reported to the guard below but a failure is
        // not, so the attempt is entered here, and `lockedFor` already holds the lock that applies
        // if the password turns out wrong.
        if (!context.Guard.TryBegin(user.Id, c.Address, out TimeSpan lockedFor))
        {
            c.Warn($"login refused: user {user.Id} is locked for this address after failed attempts");
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginNow, "4;0");
            return;
        }
        if (!PasswordHasher.Verify(f[1], user.PasswordHash))
        {
            if (lockedFor > TimeSpan.Zero)
            {
                c.Warn($"user {user.Id} locked for this address for {lockedFor.TotalSeconds} s after failed logins");
            }
            else
            {
                c.Info($"login failed for user {user.Id}");
            }
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginNow, "1;0");
            return;
        }
        context.Guard.Succeeded(user.Id, c.Address);
        await LogInAsync(c, user).ConfigureAwait(false);
    }

    /// (0, 10) "unionId" → (0, 11) "1;account" (new) or "2;account", then the login reply (0, 5).
    public async Task PlatformLoginAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Text(c, msg, out string unionId))
        {
            return;
        }
        if (!CredentialRules.IsPlatformId(unionId))
        {
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CTapLogin, "3;平台账号数据错误。");
            return;
        }
        if (!context.Guard.TryAttempt(c.Address))
        {
            c.Warn("platform login refused: too many attempts from this address");
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CTapLogin, "4;登录过于频繁,请稍后再试。");
            return;
        }
        UserRow? user = await context.Store.RunAsync(d => d.FindUserByPlatformId(unionId)).ConfigureAwait(false);
        bool created = false;
        if (user == null)
        {
            // Only a player without an account is held to the creation limits; a known one has
            // passed the attempt limit and goes on.
            if (!MayCreate(c, "platform account"))
            {
                c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CTapLogin, "4;注册过于频繁,请稍后再试。");
                return;
            }
            // 8 random bytes give 16 hex digits, so the name is 20 characters long.
            string account = "tap_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            // The platform vouches for the player; the password is random and never handed out.
            string hash = context.Hasher.Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)));
            user = await context.Store.RunAsync(d =>
            {
                // Null can mean that another connection created this platform account after the
                // lookup above, so the delegate looks again by platform id before giving up.
                int? id = CreateAccount(d, account, hash, "0", unionId);
                return id == null ? d.FindUserByPlatformId(unionId) : d.FindUserById(id.Value);
            }).ConfigureAwait(false);
            created = true;
        }
        // Still null when the creation was refused and no account carries this platform id.
        if (user == null)
        {
            c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CTapLogin, "3;平台账号数据错误。");
            return;
        }
        // Goes out before LogInAsync sends the secret and the login reply, so the client learns
        // its account name first.
        c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CTapLogin, $"{(created ? 1 : 2)};{user.Account}");
        await LogInAsync(c, user).ConfigureAwait(false);
    }

    /// (0, 12) "id;secret", the resume proof sent before the online report after a reconnect:
    /// no reply.
    public async Task ResumeProofAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Text(c, msg, out string text))
        {
            return;
        }
        // A negative UserId marks a connection without a user, and only such a connection may
        // offer a proof. An empty secret is turned away before the sessions see it.
        if (c.UserId >= 0 || !Payload.TrySplitId(text, ';', out int id, out string secret) || secret.Length == 0)
        {
            c.Warn("resume proof ignored");
            return;
        }
        await context.Sessions.ProveAsync(c, id, secret).ConfigureAwait(false);
    }

    /// (0, 6) the online report: no reply.
    public async Task OnlineReportAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Int(c, msg, out int id))
        {
            return;
        }
        // Read before ReportAsync, since UserId may differ once the report is accepted. A
        // connection that already had a user reports without resuming a room.
        bool resuming = c.UserId < 0;
        if (await context.Sessions.ReportAsync(c, id).ConfigureAwait(false) && resuming)
        {
            await context.Rooms.ResumeAsync(c, id).ConfigureAwait(false);
        }
    }

    /// (0, 8) the shutdown notice: the user leaves its room and its login ends.
    public async Task ShutdownAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, out int id))
        {
            return;
        }
        // The room is left while the login still stands. The id was read up front, so the log line
        // below does not depend on the ended session.
        await context.Rooms.LeaveAsync(id).ConfigureAwait(false);
        await context.Sessions.EndAsync(c).ConfigureAwait(false);
        context.Log.Info($"conn {c.Number}: user {id} left the game");
    }

    // The session secret goes out before the login reply, so the client holds it by the time
    // it acts as the user; it travels only on the connection that just proved the password.
    private async Task LogInAsync(ClientConnection c, UserRow user)
    {
        // The secret comes out of the bind, so both replies have to wait for it.
        string secret = await context.Sessions.BindAsync(c, user.Id).ConfigureAwait(false);
        c.Info("logged in");
        c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CSessionSecret, secret);
        // User 17 with identity "0" gets "2;17/0".
        c.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CLoginNow, $"2;{user.Id}/{user.Identity}");
    }

    /// One more account made by this connection and its address; false (with a log line) over
    /// either limit.
    private bool MayCreate(ClientConnection c, string what)
    {
        StrongBox<int> count = registrations.GetOrCreateValue(c);
        // Counted before the test, so refused tries count too, and concurrent calls cannot get the
        // same number. With a limit of 3 the fourth call sees 4 and is refused, without reaching
        // the address limit below.
        if (Interlocked.Increment(ref count.Value) > context.Options.MaxRegistrationsPerConnection)
        {
            c.Warn($"{what} refused: too many on this connection");
            return false;
        }
        if (!context.Guard.TryCreate(c.Address))
        {
            c.Warn($"{what} refused: too many from this address");
            return false;
        }
        return true;
    }

    /// A new account with the starter hero, props and difficulties; null when taken.
    private int? CreateAccount(IGameData d, string account, string hash, string identity, string? platformId)
    {
        // Runs on the `d` of the caller's store delegate. The starter rows need the new user's id,
        // so CreateUser goes first, and when it returns null none of them is written.
        int? id = d.CreateUser(account, hash, identity, platformId, context.NowMs);
        if (id == null)
        {
            return null;
        }
        foreach (int heroId in context.Tables.StarterHeroIds)
        {
            d.SaveHero(id.Value, new HeroRow(heroId, 1, 0, 0));
        }
        foreach ((int propId, long count) in context.Options.StarterProps)
        {
            d.SetProp(id.Value, propId, count);
        }
        foreach ((int stage, int difficulty) in context.Tables.DefaultDifficulties)
        {
            d.AddDifficulty(id.Value, stage, difficulty);
        }
        return id;
    }
}
