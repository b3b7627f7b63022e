// @ts-check
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { tokenProblem, mintToken, sign } from '../src/identity.js';
import { startServer, Client, player, token, TOKEN_KEY } from './helpers.js';

// Each row names a token, the id and type claimed with it, and the exact problem text expected,
// with null meaning accepted. The hand-built tokens vary one property at a time, so a wrong answer
// points to the check that changed.
test('token check: only a signed, unexpired token for this very id and type passes', () => {
  const good = mintToken(TOKEN_KEY, { id: 'fb-1', type: 1, ttlSeconds: 60 });
  const [payload] = good.split('.');
  const claims = (/** @type {object} */ c) => Buffer.from(JSON.stringify(c)).toString('base64url');
  // The signature covers the base64url text, not the JSON behind it. This lets the table build
  // correctly signed tokens with claims that are missing or of the wrong type, so that the refusal
  // comes from the claims and not from the signature.
  const signed = (/** @type {object} */ c) => `${claims(c)}.${sign(TOKEN_KEY, claims(c))}`;
  // Expiry is counted in seconds while Date.now() gives milliseconds, hence the division. The same
  // value is passed to tokenProblem, so all rows are judged at one moment.
  const now = Date.now() / 1000;
  /** @type {[string, unknown, string, number, string|null][]} */
  const cases = [
    ['valid', good, 'fb-1', 1, null],
    ['other id', good, 'fb-2', 1, 'token names another id'],
    ['other type', good, 'fb-1', 2, 'token names another login type'],
    ['expired', mintToken(TOKEN_KEY, { id: 'fb-1', type: 1, ttlSeconds: -1 }), 'fb-1', 1, 'token expired'],
    ['signed with another key', mintToken('other-key', { id: 'fb-1', type: 1 }), 'fb-1', 1, 'bad signature'],
    ['signature of another payload', `${claims({ id: 'fb-1', type: 1, exp: now + 9e6 })}.${good.split('.')[1]}`, 'fb-1', 1, 'bad signature'],
    ['no exp', signed({ id: 'fb-1', type: 1 }), 'fb-1', 1, 'token expired'],
    ['type as text', signed({ id: 'fb-1', type: '1', exp: now + 60 }), 'fb-1', 1, 'token names another login type'],
    ['not JSON', `${Buffer.from('nope').toString('base64url')}.${sign(TOKEN_KEY, Buffer.from('nope').toString('base64url'))}`, 'fb-1', 1, 'malformed payload'],
    ['three parts', `${payload}.a.b`, 'fb-1', 1, 'malformed token'],
    ['missing', undefined, 'fb-1', 1, 'no token'],
    ['a number', 12, 'fb-1', 1, 'no token'],
  ];
  // A token without exp counts as expired, so leaving the claim out does not give an endless
  // login. The type is compared strictly: the text '1' does not match the number 1.
  for (const [name, t, id, type, want] of cases) assert.equal(tokenProblem(TOKEN_KEY, t, id, type, now), want, name);
});

describe('login over the socket', () => {
  /** @type {Awaited<ReturnType<typeof startServer>>} */
  let server;
  before(async () => { server = await startServer(); });
  after(() => server.stop());

  // player() without an id logs in as a new identity, and c.id keeps that identity for the second
  // login. The first socket is closed beforehand because a second login would disconnect it
  // anyway.
  test('a new account: number id, default name, starter balances, a deck in use', async () => {
    const c = await player(server);
    const d = c.data;
    assert.equal(typeof d.player_id, 'number');
    assert.equal(d.name, `ผู้เล่น ${d.player_id}`);
    assert.equal(d.gold, 300);
    assert.equal(d.diamond, 0);
    assert.equal(typeof d.usedeck_id, 'number');
    // The same identity later finds the same account.
    c.close();
    const again = await player(server, { id: c.id });
    assert.equal(again.data.player_id, d.player_id);
    again.close();
  });

  test('refused logins get no answer', async () => {
    const c = new Client(server.url);
    await c.connected();
    const cases = [
      { playerref_id: 'victim', playerref_id_type: 1 },
      { playerref_id: 'victim', playerref_id_type: 1, playerref_token: token('attacker') },
      { playerref_id: 'victim', playerref_id_type: 2, playerref_token: token('victim', { type: 1 }) },
      { playerref_id: 'victim', playerref_id_type: 1, playerref_token: token('victim', { ttl: -5 }) },
      { playerref_id: 'victim', playerref_id_type: 1, playerref_token: token('victim', { key: 'guess' }) },
      { playerref_id: 'victim', playerref_id_type: 3, playerref_token: token('victim') },
      { playerref_id: '', playerref_id_type: 1, playerref_token: token('') },
      { playerref_id: 'x'.repeat(500), playerref_id_type: 1, playerref_token: token('x'.repeat(500)) },
      'victim', null, [1, 2],
    ];
    // All eleven payloads go out on one socket before the wait, so a single silent period covers
    // them together. An answer to any one of them fails the test.
    for (const p of cases) c.socket.emit('getplayerdata', p);
    assert.ok(await c.none('getplayerdata', 400));
    // Unbound, the account events are ignored too.
    c.socket.emit('getalldeck');
    c.socket.emit('opencard', { moneytype: 1 });
    assert.ok(await c.none('getalldeck', 200));
    // Both requests were sent before the 200 ms wait above, so this one can be short.
    assert.ok(await c.none('money', 10));
    // The version question is answered all the same.
    c.socket.emit('version');
    assert.deepEqual(await c.next('version'), { version: '0.02' });
    c.close();
  });

  // Both sockets use the same id. The test waits until the older one is gone before it sends a
  // request on the newer one, which shows that the takeover leaves the new session working.
  test('a second login of one account disconnects the older socket', async () => {
    const first = await player(server);
    const second = await player(server, { id: first.id });
    assert.equal(second.data.player_id, first.data.player_id);
    await first.disconnected;
    second.socket.emit('getalldeck');
    assert.ok((await second.next('getalldeck')).alldeck.length > 0);
    second.close();
  });

  test('a queued socket cannot switch account; an idle one can', async () => {
    const c = await player(server);
    const otherId = `other-${Date.now()}`;
    // Joining the queue is what blocks the switch. The same login payload is sent again after the
    // cancel, so the queue state is the only difference between the ignored and the answered
    // attempt.
    c.socket.emit('matching', { deck: '' });
    c.socket.emit('getplayerdata', { playerref_id: otherId, playerref_id_type: 1, playerref_token: token(otherId) });
    assert.ok(await c.none('getplayerdata', 300));
    c.socket.emit('cancelmatching');
    c.socket.emit('getplayerdata', { playerref_id: otherId, playerref_id_type: 1, playerref_token: token(otherId) });
    const d = await c.next('getplayerdata');
    assert.notEqual(d.player_id, c.data.player_id);
    c.close();
  });

  // Each attempt uses a new socket and a new id, so each would create an account and only the
  // shared address links them. The burst of 2 lets the first two through. One token a minute
  // refills far too slowly for the other two, which give up after 500 ms each.
  test('account creation is rate limited per address', async () => {
    const s = await startServer({ settings: { account_create_per_min: 1, account_create_burst: 2 } });
    try {
      const answers = [];
      for (let i = 0; i < 4; i++) {
        const c = new Client(s.url);
        await c.connected();
        c.socket.emit('getplayerdata', { playerref_id: `rl${i}`, playerref_id_type: 1, playerref_token: token(`rl${i}`) });
        // next() rejects when no answer comes in time, and the two handlers turn that into true or
        // false so the loop can go on.
        answers.push(await c.next('getplayerdata', 500).then(() => true, () => false));
        c.close();
      }
      assert.deepEqual(answers, [true, true, false, false]);
    } finally {
      await s.stop();
    }
  });
});

// Dev mode waives only a missing token. One that is present is still checked, so 'x.y' is refused
// although the same login without it would pass.
test('dev mode accepts bare ids; a bad token is still refused', async () => {
  const s = await startServer({ dev: true });
  try {
    const c = new Client(s.url);
    await c.connected();
    c.socket.emit('getplayerdata', { playerref_id: 'test', playerref_id_type: 1 });
    assert.equal(typeof (await c.next('getplayerdata')).player_id, 'number');
    const d = new Client(s.url);
    await d.connected();
    d.socket.emit('getplayerdata', { playerref_id: 'test2', playerref_token: 'x.y' });
    assert.ok(await d.none('getplayerdata', 300));
    c.close();
    d.close();
  } finally {
    await s.stop();
  }
});
