// @ts-check
// The game's own devices through three server processes behind a balancer, one process killed mid-run: the devices
// get back into their matches on the other processes, every match ends on equal boards and every result is paid once.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { clusterSkip, testDatabase, REDIS_URL } from './helpers.js';
import { faults } from './audit.js';
import { runClusterSim, appDll } from '../bench/cluster-sim.js';

// The game is built before the server's tests in the full test run (and in CI, which wants this test to run).
const required = process.env.SANAM_TEST_REQUIRE_REDIS === '1' && process.env.SANAM_TEST_DB === 'pg';
const why = clusterSkip() || (fs.existsSync(appDll()) ? '' : 'the game is not built (dotnet build -c Release)');

test('the game\'s devices play through three processes, one killed mid-run: no desync, no match or booking lost', { skip: why && !required ? why : false, timeout: 600000 }, async () => {
  assert.equal(why, '', why);
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-devices-'));
  const databaseUrl = await testDatabase(dir);
  const r = await runClusterSim({ processes: 3, matches: 40, parallel: 20, kills: 1, killEvery: 4, databaseUrl, redisUrl: REDIS_URL,
    prefix: `sanam_d${process.pid}:`, quiet: true, logDir: dir });
  const s = r.summary;
  const why2 = `simulator exit ${r.code}; ${r.simOut.split('\n').filter((l) => /stuck|desync|^match \d+/.test(l)).slice(0, 8).join(' | ')}; logs in ${dir}`;
  assert.equal(r.kills, 1);
  assert.deepEqual({ desyncs: s.Desyncs, stuck: s.Stuck, errors: s.Errors }, { desyncs: 0, stuck: 0, errors: 0 }, why2);
  assert.equal(r.code, 0, why2);
  assert.deepEqual(faults(r.audit), {});
  assert.ok(r.audit.matches >= 40, `${r.audit.matches} matches`);
});
