// @ts-check
// Kills the server (SIGKILL) at random moments of a run of pack openings, purchases and reward videos, restarts
// it, and checks from the database that every answered booking is there exactly once and that everything adds up.
// SANAM_CRASH_KILLS sets the number of kills (default 20).
import { test } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { startServer, Client, token, receipt, sleep, startedMatch } from './helpers.js';

const KILLS = Number(process.env.SANAM_CRASH_KILLS ?? 20);
/**
 * A starter balance of 1,000,000 gold covers 10,000 packs at 100 each, so no pack request should
 * run out of money and go unanswered during the run.
 */
const settings = { starter_gold: 1000000, starter_diamond: 1000000, reward_video_cooldown_s: 0, reward_video_daily_cap: 1000000, rate_other_burst: 1000, rate_other_per_s: 1000 };
const ACCOUNTS = ['crash-a', 'crash-b', 'crash-c', 'crash-d'];

/** @param {string} url @param {string} id */
async function login(url, id) {
  // The id is passed in, not freshly made, so that each round comes back to the same account. A
  // kill during connecting or login makes this reject, and the caller then sits the round out.
  const c = new Client(url);
  await c.connected();
  c.socket.emit('getplayerdata', { playerref_id: id, playerref_id_type: 1, playerref_token: token(id) });
  const d = await c.next('getplayerdata');
  return { c, pid: /** @type {number} */ (d.player_id) };
}

test(`crash safety: ${KILLS} kills, no answered booking lost or doubled`, { timeout: 120000 }, async () => {
  // One folder serves every round, because each restarted server has to find the state its killed
  // predecessor left.
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-crash-'));
  /** @type {Map<string, {pid: number, packs: string[], sentPacks: number, purchases: Set<string>, pending: Map<string, string>, videos: number, sentVideos: number}>} */
  const book = new Map(ACCOUNTS.map((id) => [id, { pid: 0, packs: [], sentPacks: 0, purchases: new Set(), pending: new Map(), videos: 0, sentVideos: 0 }]));
  const products = ['10_diamond', '70_diamond', '120_diamond'];

  for (let round = 0; round < KILLS; round++) {
    const server = await startServer({ dataDir, settings });
    // The delay is 30 to 330 ms, counted from when the server is listening, so a kill can land in
    // a login as well as in a booking.
    const killAt = 30 + Math.random() * 300;
    if (process.env.CRASH_DEBUG) process.stderr.write(`round ${round}\n`);
    let killed = false;
    // The flag is set before the signal goes out, so any client error the kill causes already
    // finds `killed` true and is not taken for a failure.
    const killer = sleep(killAt).then(() => { killed = true; return server.kill(); });
    await Promise.all(ACCOUNTS.map(async (id) => {
      const b = /** @type {any} */ (book.get(id));
      let session;
      try { session = await login(server.url, id); } catch { return; }
      const { c, pid } = session;
      b.pid = pid;
      // Resolving with null lets a lost connection win the races below as a falsy answer, which
      // ends this client's loop without an error.
      const gone = c.disconnected.then(() => null);
      // The store hands unconfirmed purchases over again on every start.
      const queue = [...b.pending].map(([tid, product]) => ({ kind: 'purchase', tid, product }));
      while (!killed) {
        // Leftover purchases go first. After that r picks the operation: below 0.25 a pack with
        // moneytype 1, below 0.5 one with moneytype 2, below 0.8 a purchase, otherwise a video.
        const op = queue.shift() ?? (() => {
          const r = Math.random();
          if (r < 0.5) return { kind: 'pack', moneytype: r < 0.25 ? 1 : 2 };
          if (r < 0.8) { const product = products[Math.floor(Math.random() * 3)]; return { kind: 'purchase', tid: receipt(product), product }; }
          return { kind: 'video' };
        })();
        let answer;
        if (op.kind === 'pack') {
          // Counted before sending, since a pack booked just before the kill may never be
          // answered. This gives the upper bound, and `packs` the lower one.
          b.sentPacks++;
          c.socket.emit('opencard', { moneytype: op.moneytype });
          answer = await Promise.race([c.next('opencard', 5000), gone]);
          if (answer) b.packs.push(answer.newcardlist);
        } else if (op.kind === 'purchase') {
          // Noted before sending, so a receipt whose answer is lost stays in `pending` and is sent
          // again next round with the same id.
          b.pending.set(op.tid, op.product);
          c.socket.emit('buydiamond', { product_id: op.product, transaction_id: op.tid });
          answer = await Promise.race([c.next('buydiamond', 5000), gone]);
          if (answer) {
            // `next` matches on the event name alone. Each client has one request in flight, so
            // the answer must carry this very id.
            assert.equal(answer.transaction_id, op.tid);
            b.pending.delete(op.tid);
            b.purchases.add(op.tid);
          }
        } else {
          b.sentVideos++;
          c.socket.emit('buydiamond', { product_id: 'RewardVideo', transaction_id: 'Server' });
          answer = await Promise.race([c.next('buydiamond', 5000), gone]);
          if (answer) b.videos++;
        }
        if (!answer) break;
      }
      // Errors are swallowed only once the kill has begun. Before that, a missing answer or a
      // wrong id fails the test.
      c.close();
    }).map((p) => p.catch((e) => { if (!killed) throw e; })));
    // Waits for the process to exit, so two servers never work on the same data folder at once.
    await killer;
  }

  // A clean last start: the remaining purchases are delivered once more and must all end up credited.
  const server = await startServer({ dataDir, settings });
  for (const id of ACCOUNTS) {
    const b = /** @type {any} */ (book.get(id));
    const { c } = await login(server.url, id);
    for (const [tid, product] of b.pending) {
      c.socket.emit('buydiamond', { product_id: product, transaction_id: tid });
      // The purchase may or may not have been credited before a kill. Both cases must be answered
      // here, so both belong in `purchases`.
      assert.equal((await c.next('buydiamond')).transaction_id, tid);
      b.purchases.add(tid);
    }
    b.pending.clear();
    c.close();
  }
  await server.stop();

  // The expected debit for each currency: a gold pack must show a delta of -100, a diamond pack
  // -10.
  const price = { gold: 100, diamond: 10 };
  let answered = 0;
  for (const id of ACCOUNTS) {
    const b = /** @type {any} */ (book.get(id));
    const pid = b.pid;
    const packs = await server.query('SELECT id, cards, currency, price FROM pack_openings WHERE player_id = ?', pid);
    const rows = packs.map((/** @type {any} */ p) => p.cards);
    for (const list of b.packs) {
      const at = rows.indexOf(list);
      assert.ok(at >= 0, `answered pack ${list} of ${id} is booked`);
      // Each match is taken out, so two answers with identical card lists need two rows.
      rows.splice(at, 1);
    }
    assert.ok(packs.length <= b.sentPacks, 'no pack booked twice');
    for (const p of packs) {
      const debit = await server.query("SELECT delta, currency FROM ledger WHERE reason = 'pack' AND ref = ?", String(p.id));
      // Comparing with a one-element array catches a missing debit as well as a doubled one.
      assert.deepEqual(debit, [{ delta: -(/** @type {any} */ (price)[p.currency]), currency: p.currency }], `pack ${p.id} has exactly its debit`);
    }
    assert.equal((await server.row("SELECT COUNT(*) AS n FROM ledger WHERE player_id = ? AND reason = 'pack'", pid)).n, packs.length, 'no debit without cards');
    const owned = (await server.row('SELECT COALESCE(SUM(count), 0) AS n FROM collection WHERE player_id = ?', pid)).n;
    // An account with 3 booked packs must own 40 + 21 = 61 cards, whether or not those packs were
    // answered.
    assert.equal(owned, 40 + 7 * packs.length, 'cards owned = starter + every booked pack');

    const bought = await server.query('SELECT transaction_id, diamonds FROM purchases WHERE player_id = ?', pid);
    assert.deepEqual(new Set(bought.map((/** @type {any} */ p) => p.transaction_id)), b.purchases, 'every purchase credited once, none more');
    const credits = await server.row("SELECT COUNT(*) AS n, COALESCE(SUM(delta), 0) AS d FROM ledger WHERE player_id = ? AND reason = 'purchase'", pid);
    // Ties the ledger to the purchase rows by count and by sum: rows of 10 and 120 diamonds need n
    // = 2 and d = 130.
    assert.deepEqual({ n: credits.n, d: credits.d }, { n: bought.length, d: bought.reduce((t, /** @type {any} */ p) => t + p.diamonds, 0) });

    const videos = (await server.row("SELECT COUNT(*) AS n FROM ledger WHERE player_id = ? AND reason = 'reward_video'", pid)).n;
    // Videos share one transaction id and cannot be told apart, so only a range can be checked: at
    // least the answered ones, at most the sent ones.
    assert.ok(videos >= b.videos && videos <= b.sentVideos, `reward videos ${b.videos} <= ${videos} <= ${b.sentVideos}`);

    const acc = await server.row('SELECT gold, diamond FROM accounts WHERE player_id = ?', pid);
    for (const cur of ['gold', 'diamond']) {
      const sum = (await server.row('SELECT COALESCE(SUM(delta), 0) AS s FROM ledger WHERE player_id = ? AND currency = ?', pid, cur)).s;
      // This holds only if the starter balance is itself a ledger entry.
      assert.equal(acc[cur], sum, `${id} ${cur} equals its ledger`);
    }
    answered += b.packs.length + b.purchases.size + b.videos;
  }
  // Guards against an empty pass: with 20 kills, at least 21 operations must have been answered.
  assert.ok(answered > KILLS, `the run booked something between kills (${answered})`);
});

test('a restart abandons the matches it interrupted, and pays none', async () => {
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-abandon-'));
  let server = await startServer({ dataDir });
  const { matchId } = await startedMatch(server);
  await server.kill();
  server = await startServer({ dataDir });
  // Read before the stop, because the stats come over HTTP from the running process.
  assert.equal((await server.stats()).matches.abandoned, 1);
  await server.stop();
  assert.deepEqual({ ...(await server.row('SELECT state, rewards_paid FROM matches WHERE match_id = ?', matchId)) }, { state: 'abandoned', rewards_paid: 0 });
});
