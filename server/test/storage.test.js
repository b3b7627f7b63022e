// @ts-check
// What changes with a database that answers later (PostgreSQL) or is shared by several processes; run on SQLite and,
// by the test runner, on PostgreSQL.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { spawnSync } from 'node:child_process';
import { fileURLToPath } from 'node:url';
import pg from 'pg';
import { startServer, player, receipt, pairs, DB_KIND, Client, token, startedMatch, phase } from './helpers.js';

const root = path.resolve(path.dirname(fileURLToPath(import.meta.url)), '..');

test('one socket\'s events keep their order while earlier ones wait for the database', async () => {
  const server = await startServer();
  try {
    const c = new Client(server.url);
    await c.connected();
    // All in one burst: each event must see what the ones before it did.
    c.socket.emit('getplayerdata', { playerref_id: 'order-1', playerref_id_type: 1, playerref_token: token('order-1') });
    c.socket.emit('getallcard');
    c.socket.emit('opencard', { moneytype: 1 });
    c.socket.emit('getallcard');
    const before = pairs((await c.next('getallcard')).allcard);
    const pack = (await c.next('opencard')).newcardlist.split(':');
    const after = pairs((await c.next('getallcard')).allcard);
    for (const id of pack) before.set(id, (before.get(id) ?? 0) + 1);
    assert.deepEqual(after, before, 'the second listing holds the pack');
    assert.deepEqual(c.all.map((e) => e.event), ['getplayerdata', 'getallcard', 'opencard', 'money', 'getallcard']);
    c.close();
  } finally {
    await server.stop();
  }
});

test('two processes on one database: a receipt sent to both at once credits once, a reward once, an identity one account', async () => {
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-shared-'));
  const settings = { reward_video_cooldown_s: 600 };
  // PostgreSQL servers may start together (one migrates, the other waits); two SQLite processes take turns.
  const [a, b] = DB_KIND === 'pg'
    ? await Promise.all([startServer({ dataDir, settings }), startServer({ dataDir, settings })])
    : [await startServer({ dataDir, settings }), await startServer({ dataDir, settings })];
  try {
    const [ca, cb] = await Promise.all([player(a, { id: 'shared-1' }), player(b, { id: 'shared-1' })]);
    assert.equal(ca.data.player_id, cb.data.player_id);
    const pid = ca.data.player_id;
    const rounds = 10;
    for (let i = 0; i < rounds; i++) {
      const t = receipt('10_diamond');
      ca.socket.emit('buydiamond', { product_id: '10_diamond', transaction_id: t });
      cb.socket.emit('buydiamond', { product_id: '10_diamond', transaction_id: t });
      await Promise.all([ca.next('buydiamond'), cb.next('buydiamond')]);
    }
    const video = { product_id: 'RewardVideo', transaction_id: 'Server' };
    ca.socket.emit('buydiamond', video);
    cb.socket.emit('buydiamond', video);
    await Promise.race([ca.next('buydiamond'), cb.next('buydiamond')]);
    assert.ok((await ca.none('buydiamond', 300)) && (await cb.none('buydiamond', 0)), 'the second video is refused');
    const purchases = (await a.row("SELECT COUNT(*) AS n, COALESCE(SUM(delta), 0) AS d FROM ledger WHERE player_id = ? AND reason = 'purchase'", pid));
    assert.deepEqual({ ...purchases }, { n: rounds, d: 10 * rounds });
    assert.equal((await a.row("SELECT COUNT(*) AS n FROM ledger WHERE player_id = ? AND reason = 'reward_video'", pid)).n, 1);
    assert.equal((await a.row('SELECT diamond FROM accounts WHERE player_id = ?', pid)).diamond, 10 * rounds + 5);
    assert.equal((await a.row('SELECT COUNT(*) AS n FROM identities')).n, 1);
    ca.close();
    cb.close();
  } finally {
    await Promise.all([a.stop(), b.stop()]);
  }
});

test('a PostgreSQL storage without a URL, or an unknown storage, stops the start with the reason; a URL\'s password is never printed', () => {
  const cases = [
    { args: ['--storage', 'pg'], env: {}, says: /wants a database_url/ },
    { args: ['--storage', 'mysql'], env: {}, says: /unknown storage "mysql"/ },
    // Nothing listens on port 1: the connection fails, and the message must not carry the URL.
    { args: [], env: { DATABASE_URL: 'postgres://sanam:hunter2-secret@127.0.0.1:1/sanam' }, says: /storage unavailable/ },
  ];
  for (const c of cases) {
    const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-nodb-'));
    const r = spawnSync(process.execPath, ['src/main.js', '--port', '0', '--data', dataDir, ...c.args], {
      cwd: root, encoding: 'utf8', timeout: 20000,
      env: { ...process.env, SANAM_TOKEN_KEY: 'k', SANAM_STORE_KEY: 'k', DATABASE_URL: '', ...c.env },
    });
    assert.equal(r.status, 1, c.args.join(' ') + r.stderr);
    assert.match(r.stderr, c.says);
    assert.ok(!(r.stdout + r.stderr).includes('hunter2'), r.stderr);
  }
});

test('a cancel racing the pairing leaves no one stuck: the canceller pairs again at once, no pair stays open', async () => {
  const server = await startServer();
  try {
    for (let round = 0; round < 6; round++) {
      const [a, b, c] = await Promise.all([player(server), player(server), player(server)]);
      a.socket.emit('matching', { deck: '' });
      await a.none('match', 50);
      // b's match row may be on its way to the database when a's cancel comes: before, during or after.
      b.socket.emit('matching', { deck: '' });
      if (round % 2 === 0) a.socket.emit('cancelmatching');
      else setTimeout(() => a.socket.emit('cancelmatching'), round);
      await a.none('match', 150);
      b.close();
      await b.disconnected;
      a.clear();
      a.socket.emit('matching', { deck: '' });
      c.socket.emit('matching', { deck: '' });
      await Promise.all([a.next('match'), c.next('match')]);
      a.socket.emit('playerready');
      c.socket.emit('playerready');
      const [ga, gc] = await Promise.all([a.next('gamestart'), c.next('gamestart')]);
      assert.equal(ga.match_id, gc.match_id);
      a.close();
      c.close();
    }
    await new Promise((r) => setTimeout(r, 300));
    assert.equal((await server.row("SELECT COUNT(*) AS n FROM matches WHERE state = 'paired'")).n, 0);
  } finally {
    await server.stop();
  }
});

test('a restart gives up its own open matches only: a match of another process on the database plays on and pays', async () => {
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-owner-'));
  const settings = { min_pvp_turns: 2 };
  const a = await startServer({ dataDir, settings, args: ['--server-id', 'a'] });
  let b = await startServer({ dataDir, settings, args: ['--server-id', 'b'] });
  try {
    const onA = await startedMatch(a);
    const onB = await startedMatch(b);
    await b.kill();
    b = await startServer({ dataDir, settings, args: ['--server-id', 'b'] });
    assert.equal((await b.stats()).matches.abandoned, 1);
    for (const [c, side, name, next] of /** @type {const} */ ([[onA.p1, 1, 'Cast', 1], [onA.p1, 1, 'End', 1], [onA.p1, 1, 'Start', 2], [onA.p2, 2, 'Mana', 2]])) phase(c, side, name, next);
    onA.p2.socket.emit('gameend', { side: 2, type: 1 });
    assert.deepEqual(await onA.p1.next('gameend', 2000), { side: 2 });
    assert.equal((await onA.p1.next('money')).gold, 320, 'the win is paid');
    const rows = await a.query('SELECT match_id, state FROM matches WHERE match_id IN (?, ?) ORDER BY match_id', onA.matchId, onB.matchId);
    assert.deepEqual(rows.map((r) => ({ ...r })), [{ match_id: onA.matchId, state: 'ended' }, { match_id: onB.matchId, state: 'abandoned' }]);
    onA.p1.close();
    onA.p2.close();
  } finally {
    await Promise.all([a.stop(), b.stop()]);
  }
});

test('PostgreSQL going away: the health check says so, a booking goes unanswered and is not half made, the server lives on and serves again', { skip: DB_KIND !== 'pg' && 'needs PostgreSQL' }, async () => {
  const server = await startServer();
  const admin = new pg.Client({ connectionString: process.env.SANAM_TEST_PG_URL });
  await admin.connect();
  const name = server.databaseName;
  const cut = async (/** @type {boolean} */ off) => {
    await admin.query(`ALTER DATABASE "${name}" ALLOW_CONNECTIONS ${off ? 'false' : 'true'}`);
    if (off) await admin.query('SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = $1 AND pid <> pg_backend_pid()', [name]);
  };
  try {
    const c = await player(server);
    await cut(true);
    assert.equal((await fetch(server.url + '/healthz')).status, 503);
    c.socket.emit('opencard', { moneytype: 1 });
    assert.ok(await c.none('opencard', 500), 'no answer without a commit');
    await server.logged(/handler failed/);
    await cut(false);
    assert.equal((await fetch(server.url + '/healthz')).status, 200);
    c.socket.emit('opencard', { moneytype: 1 });
    assert.equal((await c.next('opencard')).newcardlist.split(':').length, 7);
    assert.equal((await c.next('money')).gold, 200, 'one pack paid for, the refused one not');
    assert.equal((await server.row('SELECT COUNT(*) AS n FROM pack_openings WHERE player_id = ?', c.data.player_id)).n, 1);
    c.close();
  } finally {
    await cut(false).catch(() => {});
    await admin.end();
    await server.stop();
  }
});
