// @ts-check
// Several server processes on one database and one Redis: players on different processes meet and play, an account
// has one socket across all of them, and a process killed in the middle of a run loses no match and no booking.
import { test, describe, after } from 'node:test';
import assert from 'node:assert/strict';
import { startCluster, clusterSkip, player, action, TOKEN_KEY, DB_KIND, sleep } from './helpers.js';
import { Bot, rollHash, shortHash, HASH_SEED } from './bot.js';
import { audit, faults, compareDevices } from './audit.js';

const skip = clusterSkip();
// CI asks for the PostgreSQL run to have its Redis: there a missing one fails instead of skipping.
const required = process.env.SANAM_TEST_REQUIRE_REDIS === '1' && DB_KIND === 'pg';
const opts = { skip: skip && !required ? skip : false };
const LEASE_MS = 1500;
const settings = { account_create_burst: 100000, account_create_per_min: 100000, pvp_pair_daily_cap: 100000, pvp_daily_cap: 100000, cluster_lease_ms: LEASE_MS };

/** @type {Array<() => Promise<unknown>>} */
const cleanups = [];
after(async () => { for (const c of cleanups) await c(); });

/** @param {number} processes */
async function cluster(processes) {
  assert.equal(skip, '', `the tests of several processes need PostgreSQL and Redis: ${skip}`);
  const c = await startCluster({ processes, settings });
  cleanups.push(() => c.stop());
  return c;
}

describe('several processes', opts, () => {
  test('players on different processes are paired with each other; a login on another process closes the first socket', async () => {
    const c = await cluster(2);
    const a = await player(c.servers[0], { jitterMs: 3 });
    const b = await player(c.servers[1], { jitterMs: 3 });
    a.socket.emit('matching', { deck: '' });
    b.socket.emit('matching', { deck: '' });
    await Promise.all([a.next('match', 5000), b.next('match', 5000)]);
    a.socket.emit('playerready');
    b.socket.emit('playerready');
    const [ga, gb] = await Promise.all([a.next('gamestart', 5000), b.next('gamestart', 5000)]);
    assert.equal(ga.match_id, gb.match_id);
    assert.deepEqual([ga.side, gb.side].sort(), [1, 2]);
    const row = await c.row('SELECT player1, player2 FROM matches WHERE match_id = ?', ga.match_id);
    assert.deepEqual([row.player1, row.player2].sort(), [a.data.player_id, b.data.player_id].sort());
    const [p1, p2] = ga.side === 1 ? [a, b] : [b, a];
    p1.emit('gameaction', action({ playerSide: 1, action: 'AddMana', actionMagnitueList: [3] }));
    assert.equal((await p2.next('gameaction', 5000)).data.actionMagnitueList[0], 3);
    assert.equal((await p1.next('gameaction', 5000)).data.actionMagnitueList[0], 3);

    // Side 2 signs in again on the other process: its first socket is closed there, and the new one gets back in.
    const other = c.servers[p2 === a ? 1 : 0];
    const twin = await player(other, { id: p2.id });
    await Promise.race([p2.disconnected, sleep(5000).then(() => assert.fail('the first socket stayed open'))]);
    const running = await twin.next('matchrunning', 5000);
    assert.deepEqual(running, { match_id: ga.match_id, side: 2, actions: 1 });
    twin.socket.emit('resume', { match_id: ga.match_id, index: 1 });
    const r = await twin.next('resume', 10000);
    assert.equal(r.ok, true);
    assert.deepEqual(r.actions, []);
    p1.emit('gameaction', action({ playerSide: 1, action: 'AddMana', actionMagnitueList: [4] }));
    assert.equal((await twin.next('gameaction', 5000)).data.actionMagnitueList[0], 4);
    assert.ok(await p2.none('gameaction', 100));
    p1.close();
    twin.close();
  });

  test('200 matches over three processes, one killed mid-run: every match ends by its defeat report, on one log, paid once', { timeout: 150000 }, async () => {
    const c = await cluster(3);
    const urls = c.urls;
    const run = `${process.pid}-${Date.now()}`;
    const bots = Array.from({ length: 400 }, (_, i) => new Bot({
      // Each device starts on its own process and moves on to the next of the list when its connection is lost.
      urls: [urls[i % 3], urls[(i + 1) % 3], urls[(i + 2) % 3]], id: `cl-${run}-${i}`, tokenKey: TOKEN_KEY,
      turns: 3 + (i % 3), paceMs: 60, jitterMs: 4,
    }));
    // Devices come in one by one over a few seconds, each on the next process (so the queue pairs most of them across
    // processes), and the kill finds matches at every stage: queued, paired, mid-turn, ending.
    const started = (async () => { for (const b of bots) { b.run(); await sleep(8); } })();
    await sleep(2000);
    await c.kill(1);
    await started;
    const results = await Bot.all(bots, 120000);
    assert.equal(results.length, 400);
    assert.ok(results.some((r) => r.resumes > 0), 'some devices resumed after the kill');
    assert.deepEqual(compareDevices(results).bad, []);
    assert.deepEqual(results.filter((r) => r.ended === 'lost'), []);

    // Most pairs were made across processes: the devices of a match started on different ones.
    const firstUrl = new Map(bots.map((b) => [b.pid, b.urls[0]]));
    const ids = [...new Set(results.map((r) => r.matchId))];
    const rows = await c.query(`SELECT match_id, player1, player2 FROM matches WHERE match_id IN (${ids.map(() => '?').join(',')})`, ...ids);
    const across = rows.filter((m) => firstUrl.get(m.player1) !== firstUrl.get(m.player2)).length;
    assert.ok(across > rows.length / 2, `${across} of ${rows.length} matches across processes`);
    const stats = await Promise.all([c.servers[0], c.servers[2]].map((s) => s.stats()));
    assert.ok(stats.reduce((n, s) => n + s.matches.taken_over, 0) > 0, 'the survivors took matches over');

    // A pair made by the killed process and not yet started is given up by a survivor after the lease: wait for it.
    for (let i = 0; i < 40; i++) {
      if ((await c.row("SELECT COUNT(*) AS n FROM matches WHERE state IN ('paired', 'started')")).n === 0) break;
      await sleep(250);
    }
    assert.deepEqual(await c.query("SELECT match_id, state, server_id FROM matches WHERE state IN ('paired', 'started')"), [], 'no match left open');
    const a = await audit((sql, ...p) => c.query(sql, ...p), { pay: settings });
    assert.deepEqual(faults(a), {});
    assert.equal(a.endings['ended:defeat'], 200, JSON.stringify(a.endings));

    // The devices' log is the one the database keeps with each result.
    const stored = await c.query(`SELECT match_id, action FROM match_actions WHERE match_id IN (${ids.map(() => '?').join(',')}) ORDER BY match_id, idx`, ...ids);
    /** @type {Map<number, string[]>} */
    const texts = new Map();
    for (const s of stored) {
      if (!texts.has(s.match_id)) texts.set(s.match_id, []);
      texts.get(s.match_id)?.push(s.action);
    }
    const differ = results.filter((r) => shortHash((texts.get(r.matchId) ?? []).reduce(rollHash, HASH_SEED)) !== r.hash);
    assert.deepEqual(differ.map((r) => r.matchId), []);
  });
});
