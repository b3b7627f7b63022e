// @ts-check
// Devices that lose their connection at random moments, as a phone on a bad network does, play every match to its
// end: after each resume both devices hold the same relayed actions, in the order the server logged them, and every
// result is paid once.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { startServer, TOKEN_KEY, sleep } from './helpers.js';
import { Bot, rollHash, shortHash, HASH_SEED } from './bot.js';
import { audit, faults, compareDevices } from './audit.js';

test('devices dropping their connections mid-match end every match on the server\'s log', { timeout: 60000 }, async () => {
  const server = await startServer({ settings: { account_create_burst: 1000, pvp_pair_daily_cap: 1000 } });
  try {
    const run = `${process.pid}-${Date.now()}`;
    const bots = Array.from({ length: 24 }, (_, i) => new Bot({
      urls: [server.url], id: `drop-${run}-${i}`, tokenKey: TOKEN_KEY, turns: 3 + (i % 3), paceMs: 15, jitterMs: 4,
    }));
    for (const b of bots) b.run();
    const results = Bot.all(bots, 30000);
    let running = true;
    results.catch(() => {}).finally(() => { running = false; });
    // Drops land anywhere: in the queue, before the start, mid-turn, around the concession.
    let drops = 0;
    while (running && drops < 60) {
      await sleep(10 + Math.random() * 40);
      bots[Math.floor(Math.random() * bots.length)].drop();
      drops++;
    }
    const all = await results;
    assert.equal(all.length, 24);
    assert.ok(all.reduce((n, r) => n + r.resumes, 0) > 0, 'some devices resumed');
    assert.deepEqual(compareDevices(all).bad, []);
    const a = await audit((sql, ...p) => server.query(sql, ...p), { matchIds: all.map((r) => r.matchId) });
    assert.deepEqual(faults(a), {});
    assert.equal(a.endings['ended:defeat'], 12);
    // The devices' log is the server's: the same texts in the same order, none lost or doubled.
    for (const r of all) {
      const texts = (await server.query('SELECT action FROM match_actions WHERE match_id = ? ORDER BY idx', r.matchId)).map((x) => x.action);
      assert.equal(texts.length, r.actions, `match ${r.matchId}`);
      assert.equal(shortHash(texts.reduce(rollHash, HASH_SEED)), r.hash, `match ${r.matchId}`);
    }
  } finally {
    await server.stop();
  }
});
