// @ts-check
import { test } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { spawnSync } from 'node:child_process';
import { fileURLToPath } from 'node:url';
import { loadSettings, resolveSecrets } from '../src/settings.js';

const root = path.resolve(path.dirname(fileURLToPath(import.meta.url)), '..');

test('command line beats environment beats settings file beats defaults', () => {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-settings-'));
  const file = path.join(dir, 's.json');
  fs.writeFileSync(file, JSON.stringify({ port: 1, host: '0.0.0.0', min_pvp_turns: 7, products: { x: 1 } }));
  const { values } = loadSettings(['--port', '3', '--settings', file, '--dev'], { SANAM_PORT: '2', SANAM_HOST: '::1', XDG_DATA_HOME: dir });
  assert.equal(values.port, 3);
  assert.equal(values.host, '::1');
  assert.equal(values.min_pvp_turns, 7);
  assert.deepEqual(values.products, { x: 1 });
  assert.equal(values.dev, true);
  assert.equal(values.data, path.join(dir, 'sanam-server'));
  assert.equal(values.turn_inactivity_s, 180);
  assert.equal(loadSettings([], { SANAM_DEV_MODE: '1', SANAM_DATA_DIR: '/x' }).values.dev, true);
  for (const bad of [['--nope', '1'], ['--port', 'abc'], ['--port'], ['stray']]) assert.throws(() => loadSettings(bad, {}), /./, bad.join(' '));
});

test('secrets are made once, owner-only, and kept', () => {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-secrets-'));
  const a = { data: dir, token_key: '', store_key: '' };
  resolveSecrets(a);
  const file = path.join(dir, 'secrets.json');
  assert.equal(fs.statSync(file).mode & 0o777, 0o600);
  assert.match(a.token_key, /^[0-9a-f]{64}$/);
  assert.notEqual(a.token_key, a.store_key);
  const b = { data: dir, token_key: '', store_key: 'given' };
  resolveSecrets(b);
  assert.deepEqual([b.token_key, b.store_key], [a.token_key, 'given']);
});

test('--help lists the settings and exits without starting', () => {
  const r = spawnSync(process.execPath, ['src/main.js', '--help'], { cwd: root, encoding: 'utf8', timeout: 10000 });
  assert.equal(r.status, 0);
  for (const opt of ['--port', '--host', '--data', '--catalogue', '--settings', '--dev', '--turn-inactivity-s', 'SANAM_DATA_DIR']) assert.ok(r.stdout.includes(opt), opt);
});
