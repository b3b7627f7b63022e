// @ts-check
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { loadCatalogue } from '../src/catalogue.js';
import { Economy } from '../src/economy.js';
import { loadSettings } from '../src/settings.js';
import { startServer, player, receipt } from './helpers.js';

const here = path.dirname(fileURLToPath(import.meta.url));
/**
 * The path is built from this module's own location, so the working directory does not matter.
 */
const catalogue = loadCatalogue(path.join(here, '..', '..', 'content', 'catalogue', 'cards.json'));

test('pack cards follow the rarity odds and never include a design kept out of decks', () => {
  const { values } = loadSettings([], {});
  // The first argument is an empty object, so drawing cards and building the starter set must work
  // without anything from it.
  const eco = new Economy(/** @type {any} */ ({}), catalogue, { ...values, store_key: 'k' });
  const seen = { c: 0, u: 0, r: 0 };
  const n = 20000;
  for (let i = 0; i < n; i++) {
    const id = eco.drawCard();
    assert.ok(!catalogue.excluded.has(id) && catalogue.refIds.has(id), id);
    seen[/** @type {'c'|'u'|'r'} */ (catalogue.rarity.get(id))]++;
  }
  // With 20,000 draws the standard deviation is about 0.003 for c and u and 0.0015 for r. The
  // tolerances are more than six times that, so a chance failure is very unlikely.
  assert.ok(Math.abs(seen.c / n - 0.70) < 0.02 && Math.abs(seen.u / n - 0.25) < 0.02 && Math.abs(seen.r / n - 0.05) < 0.01, JSON.stringify(seen));
  const starter = eco.starter();
  // The keys are card ids, so this counts ten different designs, not ten cards.
  assert.equal(starter.size, 10);
  for (const id of starter.keys()) assert.ok(catalogue.rarity.get(id) === 'c' && !catalogue.excluded.has(id));
});

describe('bookings', () => {
  /** @type {Awaited<ReturnType<typeof startServer>>} */
  let server;
  // The intervals of 0.3 s are short enough for a 400 ms wait to outlast them. The tests share
  // this server, but each logs in players of its own and so starts from fresh balances.
  before(async () => { server = await startServer({ settings: { reward_video_daily_cap: 2, reward_video_cooldown_s: 0.3, ai_min_interval_s: 0.3 } }); });
  after(() => server.stop());

  test('packs: the price is the server\'s, refusals answer only the balances', async () => {
    const c = await player(server);
    const refused = [{ moneytype: 2 }, { moneytype: 3 }, { moneytype: -1 }, { moneytype: '1' }, { moneytype: 1.5 }, {}, { moneytype: 1, price: 0 }];
    // The last one is a genuine gold pack: a client-named price is ignored.
    for (const p of refused.slice(0, -1)) {
      c.socket.emit('opencard', p);
      // A new player has 300 gold and no diamonds, so moneytype 2 fails for lack of funds and the
      // others for their value. Each refusal must send its own balance message.
      assert.deepEqual(await c.next('money'), { gold: 300, diamond: 0 }, JSON.stringify(p));
    }
    assert.ok(await c.none('opencard', 100));
    c.socket.emit('opencard', refused.at(-1));
    const pack = (await c.next('opencard')).newcardlist.split(':');
    assert.equal(pack.length, 7);
    // 300 - 100 = 200, although the request named a price of 0.
    assert.deepEqual(await c.next('money'), { gold: 200, diamond: 0 });
    c.close();
  });

  test('a double click opens two packs, both delivered in order, both debited, cards owned', async () => {
    const c = await player(server);
    c.socket.emit('getallcard');
    const before = (await c.next('getallcard')).allcard;
    // Four requests go out without waiting for answers. 300 gold pays for three, and the fourth
    // gets only the balance, hence 200, 100, 0, 0.
    for (let i = 0; i < 4; i++) c.socket.emit('opencard', { moneytype: 1 });
    const packs = [await c.next('opencard'), await c.next('opencard'), await c.next('opencard')].map((x) => x.newcardlist);
    const balances = [await c.next('money'), await c.next('money'), await c.next('money'), await c.next('money')].map((m) => m.gold);
    assert.deepEqual(balances, [200, 100, 0, 0]);
    // The three packs were already taken from the inbox, so anything left would be a fourth.
    assert.ok(await c.none('opencard', 100));
    const rows = await server.query('SELECT cards, price FROM pack_openings WHERE player_id = ? ORDER BY id', c.data.player_id);
    // Rows in id order must equal the packs in order of arrival, which ties booking order to
    // delivery order.
    assert.deepEqual(rows.map((/** @type {any} */ r) => r.cards), packs);
    c.socket.emit('getallcard');
    const after = (await c.next('getallcard')).allcard;
    // Adds up the counts of a list such as "a:2;b:1", which gives 3. The filter drops the empty
    // piece a trailing or lone separator leaves.
    const count = (/** @type {string} */ s) => s.split(';').filter(Boolean).reduce((t, e) => t + Number(e.split(':')[1]), 0);
    assert.equal(count(after), count(before) + 21);
    c.close();
  });

  test('store purchases: genuine ones credited once, replays answered again, forgeries and other accounts refused', async () => {
    const a = await player(server);
    const b = await player(server);
    const t10 = receipt('10_diamond');
    a.socket.emit('buydiamond', { product_id: '10_diamond', transaction_id: t10 });
    assert.deepEqual(await a.next('buydiamond'), { product_id: '10_diamond', transaction_id: t10 });
    assert.deepEqual(await a.next('money'), { gold: 300, diamond: 10 });
    a.socket.emit('buydiamond', { product_id: '10_diamond', transaction_id: t10 });
    assert.deepEqual(await a.next('buydiamond'), { product_id: '10_diamond', transaction_id: t10 });
    // The replay gets the same answer, but the balance stays at 10 instead of rising to 20.
    assert.deepEqual(await a.next('money'), { gold: 300, diamond: 10 });

    // The third dot-separated part of a receipt. The forgeries below attach it to other contents,
    // and the log check searches for it.
    const sig = t10.split('.')[2];
    const forged = [
      ['10_diamond', t10, b], // another account replays A's receipt
      ['120_diamond', t10, a], // a 10 receipt claimed as 120
      ['120_diamond', 'GooglePlay.abcdefgh.' + sig, a],
      ['70_diamond', 'GooglePlay.abc.' + sig, a],
      ['70_diamond', 'Server', a],
      ['70_diamond', receipt('70_diamond').replace('GooglePlay', 'AppleAppStore'), a],
      ['999_diamond', receipt('999_diamond'), a],
      ['__proto__', 'GooglePlay.abcdefgh.x', a],
    ];
    for (const [product, tid, who] of forged) /** @type {any} */ (who).socket.emit('buydiamond', { product_id: product, transaction_id: tid });
    assert.ok(await a.none('buydiamond', 300));
    // Both inboxes filled during the 300 ms wait above, so a short one is enough here.
    assert.ok(await b.none('buydiamond', 10));
    assert.ok(await b.none('money', 10));
    const ios = receipt('120_diamond', 'AppleAppStore');
    a.socket.emit('buydiamond', { product_id: '120_diamond', transaction_id: ios });
    assert.equal((await a.next('buydiamond')).transaction_id, ios);
    // 10 + 120 = 130. `next` returns the oldest unread message, so a balance sent for one of the
    // forgeries would turn up here and fail the comparison.
    assert.deepEqual(await a.next('money'), { gold: 300, diamond: 130 });
    assert.ok(server.logLines.some((l) => /purchase refused: other account/.test(l)));
    assert.ok(!server.logLines.some((l) => l.includes(sig)), 'receipts never reach the log');
    a.close();
    b.close();
  });

  test('reward videos: cooldown and daily cap on the server, never a purchase row', async () => {
    const c = await player(server);
    const rv = { product_id: 'RewardVideo', transaction_id: 'Server' };
    c.socket.emit('buydiamond', rv);
    assert.deepEqual(await c.next('buydiamond'), rv);
    assert.equal((await c.next('money')).diamond, 5);
    c.socket.emit('buydiamond', rv); // within the cooldown
    // The 400 ms wait does two jobs: it shows the request went unanswered and lets the 0.3 s
    // cooldown run out before the next one.
    assert.ok(await c.none('buydiamond', 400));
    c.socket.emit('buydiamond', rv);
    assert.deepEqual(await c.next('buydiamond'), rv);
    // Outlasts the cooldown, so that only the daily cap can be the reason the third video is
    // refused.
    await new Promise((r) => setTimeout(r, 400));
    c.socket.emit('buydiamond', rv); // third of the day: cap is 2
    assert.ok(await c.none('buydiamond', 300));
    assert.equal((await server.row("SELECT COUNT(*) AS n FROM purchases WHERE transaction_id = 'Server'")).n, 0);
    c.close();
  });

  test('AI results: paid win or loss, not straight after login, not inside an interval', async () => {
    const c = await player(server);
    const win = { playerside: 1, side: 2, type: 2 };
    c.socket.emit('gameend_ai', win);
    // The interval already counts from login, so this first win is not paid. The wait then carries
    // the client past it.
    assert.ok(await c.none('money', 400));
    c.socket.emit('gameend_ai', win);
    assert.equal((await c.next('money')).gold, 310);
    c.socket.emit('gameend_ai', { playerside: 1, side: 1, type: 2 });
    assert.ok(await c.none('money', 400));
    // The interval has run out by now, so these are refused for their content alone.
    for (const bad of [{ playerside: 3, side: 1, type: 2 }, { playerside: 1, side: 2, type: 1 }, null]) c.socket.emit('gameend_ai', bad);
    assert.ok(await c.none('money', 100));
    c.socket.emit('gameend_ai', { playerside: 1, side: 1, type: 2 });
    // 310 + 5 = 315. This report comes about 100 ms after the malformed ones, so those must not
    // have started a new interval.
    assert.equal((await c.next('money')).gold, 315);
    c.close();
  });
});

test('a credit that would pass 2^31-1 is refused and leaves no trace', async () => {
  // 2147483640 + 10 is 2147483650, three above the limit of 2147483647. The test needs its own
  // server because the starter balance is a server setting.
  const server = await startServer({ settings: { starter_diamond: 2147483640 } });
  try {
    const c = await player(server);
    const t = receipt('10_diamond');
    c.socket.emit('buydiamond', { product_id: '10_diamond', transaction_id: t });
    assert.ok(await c.none('buydiamond', 300));
    assert.equal((await server.row('SELECT COUNT(*) AS n FROM purchases')).n, 0);
  } finally {
    // Runs even when an assertion fails, so the child process is not left behind.
    await server.stop();
  }
});
