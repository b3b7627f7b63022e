// @ts-check
import { test, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { startServer, player, Client, sleep } from './helpers.js';

/** @type {Awaited<ReturnType<typeof startServer>>} */
let server;
// The tests that use this shared server send far more than normal play. The malformed-payload test
// alone sends 24 events times 12 values, 288 messages, so the bursts are raised to 1000 to leave
// room for them.
before(async () => { server = await startServer({ settings: { rate_other_burst: 1000, rate_effect_burst: 1000 } }); });
after(() => server.stop());

/** The server still answers a fresh client. */
async function alive() {
  const c = new Client(server.url);
  await c.connected();
  c.socket.emit('version');
  assert.deepEqual(await c.next('version'), { version: '0.02' });
  c.close();
}

// The payload is 71680 characters. Waiting for the disconnect first means the fresh client in
// alive() asks only after the server has dealt with the message.
test('an oversized message closes only that socket', async () => {
  const c = await player(server);
  c.socket.emit('getalldeck', 'x'.repeat(70 * 1024));
  await c.disconnected;
  await alive();
});

test('malformed payloads on every event are dropped, and the server goes on', async () => {
  const c = await player(server);
  const events = ['version', 'getplayerdata', 'getdeckcard', 'getalldeck', 'getallcard', 'addcardtodeck', 'removecardfromdeck', 'setdeckcard',
    'usedeck', 'matching', 'cancelmatching', 'playerready', 'gameaction', 'requestnumbereffect', 'playerdoneeffect', 'gameend',
    'gameend_ai', 'opencard', 'buydiamond', 'statehash', 'constructor', '__proto__', 'hasOwnProperty', 'error'];
  // The __proto__ literal sets the object's prototype, not a key of its own, so that entry has no
  // own properties.
  const junk = [undefined, null, 0, -1, 'text', [], [1, 2], { deck_id: { $gt: 0 } }, { mode: 1, deck_id: '1e400' },
    { __proto__: { mode: 1 } }, { product_id: ['RewardVideo'], transaction_id: 'Server' }, { side: NaN }];
  for (const ev of events) for (const j of junk) c.socket.emit(ev, j);
  await alive();
  const stats = await server.stats();
  assert.ok(stats.refusals + stats.dropped_events > 0);
  // The message argument repeats the matching log lines, so a failed run shows which handlers
  // threw.
  assert.ok(!server.logLines.some((l) => / handler failed /.test(l)), server.logLines.filter((l) => /handler failed/.test(l)).join('\n'));
  c.close();
});

// This test starts its own server, because the shared one has its burst raised. Of the 10 tokens 9
// remain after the login, and 0.3 s at 5 per second adds one or two, hence 9 to 12 answers and at
// least 480 drops out of 500.
test('a flood is cut by the rate limit; the flooding socket is still served afterwards', async () => {
  const s = await startServer({ settings: { rate_other_per_s: 5, rate_other_burst: 10 } });
  try {
    const c = await player(s);
    for (let i = 0; i < 500; i++) c.socket.emit('getalldeck');
    await sleep(300);
    // The login took one token of the burst.
    const answered = c.all.filter((e) => e.event === 'getalldeck').length;
    assert.ok(answered >= 9 && answered <= 12, `answered ${answered}`);
    assert.ok((await s.stats()).dropped_events >= 480);
    // At 5 tokens per second, 0.4 s refills two, enough for one more request.
    await sleep(400);
    c.socket.emit('getalldeck');
    await c.next('getalldeck');
    c.close();
  } finally {
    await s.stop();
  }
});

test('/stats answers loopback with its figures', async () => {
  const stats = await server.stats();
  for (const k of ['connections', 'queued', 'bookings', 'refusals', 'dropped_events']) assert.equal(typeof stats[k], 'number', k);
  // The sorted key lists are compared whole, so a figure added to or removed from the server's
  // answer fails here until the list is updated.
  assert.deepEqual(Object.keys(stats.matches).sort(), ['abandoned', 'desynced', 'ended', 'live', 'started', 'taken_over']);
  assert.deepEqual(Object.keys(stats.relay).sort(), ['count', 'max_ms', 'p50_ms', 'p99_ms']);
  assert.equal((await fetch(server.url + '/nothing')).status, 404);
});
