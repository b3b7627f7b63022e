// @ts-check
import { test, describe, after } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { startServer, startedMatch, player, phase, action, sleep, Client } from './helpers.js';

/** A short match: a few relayed actions, both devices' hashes (agreeing) for each, the loser's end. */
async function playShort(server) {
  const m = await startedMatch(server);
  const texts = [
    action({ playerSide: 1, action: 'Mana', actionMagnitueList: [1] }),
    action({ playerSide: 2, action: 'Mana', actionMagnitueList: [1] }),
  ];
  for (const a of texts) m.p1.emit('gameaction', a);
  phase(m.p1, 1, 'Cast', 1);
  for (let i = 1; i <= 3; i++) { await m.p1.next('gameaction'); await m.p2.next('gameaction'); }
  /** @param {number} i */
  const report = (i) => {
    const hash = (0xabc000 + i).toString(16).padStart(16, '0');
    m.p1.emit('statehash', { index: i, hash });
    m.p2.emit('statehash', { index: i, hash });
  };
  report(1);
  report(2);
  await sleep(100);
  m.p2.emit('gameend', { side: 2, type: 1 });
  await Promise.all([m.p1.next('gameend'), m.p2.next('gameend')]);
  // The last action's hashes come after the end, as the losing device sends them.
  report(3);
  await sleep(100);
  return m;
}

/** A verifier stand-in: says "departs-at 2" for a log whose second action is a "Mana" of 9, reproduces otherwise. */
function stubVerifier(dir) {
  const file = path.join(dir, 'stub-verifier.mjs');
  fs.writeFileSync(file, `
    import fs from 'node:fs';
    const log = JSON.parse(fs.readFileSync(process.argv.at(-1), 'utf8'));
    const mode = (fs.statSync(process.argv.at(-1)).mode & 0o777).toString(8);
    fs.writeFileSync(process.argv.at(-1) + '.seen', JSON.stringify({ mode, args: process.argv.slice(2, -1) }));
    fs.copyFileSync(process.argv.at(-1) + '.seen', ${JSON.stringify(path.join(dir, 'seen.json'))});
    if (log.actions[1]?.text.includes('[9]')) { console.log('departs-at 2'); console.log('mismatch: edited'); process.exit(1); }
    console.log('ok'); process.exit(0);`);
  return file;
}

describe('replays', () => {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-replay-test-'));
  after(() => fs.rmSync(dir, { recursive: true, force: true }));

  test('a finished match is handed to its players only, with decks, numbered actions, agreed hashes and result', async () => {
    const server = await startServer();
    try {
      const m = await playShort(server);
      // Not signed in: answered with a refusal, not left waiting.
      const anon = new Client(server.url);
      await anon.connected();
      anon.socket.emit('getreplay', { match_id: m.matchId });
      assert.equal((await anon.next('replay')).error, 'not signed in');
      anon.close();
      // Another account is told the match does not exist; malformed IDs are refused.
      const stranger = await player(server);
      for (const bad of [m.matchId, 'x', -1, { a: 1 }]) {
        stranger.socket.emit('getreplay', { match_id: bad });
        assert.ok((await stranger.next('replay')).error);
      }
      stranger.socket.emit('getreplay', null);
      assert.ok((await stranger.next('replay')).error);
      stranger.close();
      // The player: the log may need a moment to reach the disk (told to retry).
      let answer;
      for (let tries = 0; tries < 30; tries++) {
        m.p2.socket.emit('getreplay', { match_id: m.matchId });
        answer = await m.p2.next('replay');
        if (!answer.retry) break;
        await sleep(100);
      }
      assert.equal(answer.error, undefined, answer.error);
      const log = answer.log;
      assert.equal(log.format, 'sanam-replay');
      assert.equal(log.mode, 'online');
      assert.equal(log.matchId, m.matchId);
      assert.match(log.catalogue, /^sha256:[0-9a-f]{64}$/);
      assert.equal(log.deck1, m.start1.deck1);
      assert.equal(log.deck2, m.start1.deck2);
      assert.equal(log.recordedSide, 2);
      assert.deepEqual(log.actions.map((/** @type {any} */ a) => a.i), [1, 2, 3]);
      assert.equal(JSON.parse(log.actions[2].text).action, 'TurnAndPhase');
      // Every hash both devices reported alike, the last one after the end included.
      assert.deepEqual(log.hashes, [1, 2, 3].map((i) => ({ i, hash: (0xabc000 + i).toString(16).padStart(16, '0') })));
      assert.equal(log.hashEvery, 1);
      assert.deepEqual({ ...log.result }, { defeatedSide: 2, reason: 'defeat', turns: 1, actions: 3, finalHash: (0xabc003).toString(16).padStart(16, '0') });
      m.p1.close();
      m.p2.close();
    } finally {
      await server.stop();
    }
  });

  test('with a verifier set, each finished match is checked and the verdict stored; a departure is logged as a warning', async () => {
    const verifier = stubVerifier(dir);
    const server = await startServer({ settings: { replay_verifier: [process.execPath, verifier, '--flag with spaces; echo no-shell'] } });
    try {
      const honest = await playShort(server);
      const forged = await startedMatch(server);
      forged.p1.emit('gameaction', action({ playerSide: 1, action: 'Mana', actionMagnitueList: [1] }));
      forged.p1.emit('gameaction', action({ playerSide: 1, action: 'Mana', actionMagnitueList: [9] }));
      await forged.p2.next('gameaction');
      await forged.p2.next('gameaction');
      forged.p2.emit('gameend', { side: 2, type: 1 });
      await forged.p2.next('gameend');
      await server.logged(/replay does not reproduce/, 10000);
      /** @param {number} id */
      const row = async (id) => /** @type {any} */ (await server.row('SELECT verified, verified_index FROM matches WHERE match_id = ?', id));
      for (let i = 0; i < 100 && (await row(honest.matchId)).verified === null; i++) await sleep(50);
      assert.deepEqual({ ...(await row(honest.matchId)) }, { verified: 'ok', verified_index: null });
      assert.deepEqual({ ...(await row(forged.matchId)) }, { verified: 'mismatch', verified_index: 2 });
      const seen = JSON.parse(fs.readFileSync(path.join(dir, 'seen.json'), 'utf8'));
      // The log file is the owner's only, and the arguments reach the verifier as they are (no shell between).
      assert.equal(seen.mode, '600');
      assert.deepEqual(seen.args, ['--flag with spaces; echo no-shell']);
      for (const c of [honest.p1, honest.p2, forged.p1, forged.p2]) c.close();
    } finally {
      await server.stop();
    }
  });
});
