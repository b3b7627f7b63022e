#!/usr/bin/env node
// @ts-check
// Bookings benchmark: N players, each booking one after another as fast as the server answers (a gold pack, then a
// store purchase with a fresh receipt, and so on), for --duration seconds. Prints bookings per second and the time
// from a booking's request to its answer (p50/p99/max): every answer comes after its commit.
//
//   node bench/bookings.js --players 50 --duration 20          # its own server on SQLite
//   node bench/bookings.js --players 50 --duration 20 --pg     # its own server on a throwaway PostgreSQL cluster
//   node bench/bookings.js --database-url postgres://...       # its own server on that PostgreSQL
import { io } from 'socket.io-client';
import { mintToken } from '../src/identity.js';
import { mintReceipt } from '../src/economy.js';
import { startBenchServer } from './server.js';

const argv = process.argv.slice(2);
/** @param {string} name @param {string} def */
const opt = (name, def) => { const i = argv.indexOf(`--${name}`); return i >= 0 && i + 1 < argv.length ? argv[i + 1] : def; };
const players = Number(opt('players', '50'));
const duration = Number(opt('duration', '20'));
const tokenKey = 'bench-token-key';
const storeKey = 'bench-store-key';
const server = await startBenchServer({
  settings: { account_create_per_min: 1e9, account_create_burst: 1e9, starter_gold: 2000000000, rate_other_per_s: 1e6, rate_other_burst: 1e6, log_level: 'warn' },
  env: { SANAM_TOKEN_KEY: tokenKey, SANAM_STORE_KEY: storeKey }, databaseUrl: opt('database-url', '') || undefined, pg: argv.includes('--pg'),
});

/** @type {number[]} */
const latencies = [];
let stopAt = 0;
let errors = 0;

/** @param {number} n */
async function play(n) {
  const socket = io(server.url, { transports: ['websocket'], forceNew: true, reconnection: false });
  /** @param {string} event @param {any} payload @param {string} answer */
  const ask = (event, payload, answer) => new Promise((resolve) => {
    const t = setTimeout(() => { errors++; resolve(undefined); }, 10000);
    socket.once(answer, (d) => { clearTimeout(t); resolve(d); });
    socket.emit(event, payload);
  });
  await new Promise((r) => socket.once('connect', r));
  const id = `bench-${process.pid}-${n}`;
  await ask('getplayerdata', { playerref_id: id, playerref_id_type: 1, playerref_token: mintToken(tokenKey, { id, type: 1, ttlSeconds: 3600 }) }, 'getplayerdata');
  await new Promise((r) => setTimeout(r, 200));
  for (let i = 0; Date.now() < stopAt; i++) {
    const t0 = performance.now();
    if (i % 2 === 0) await ask('opencard', { moneytype: 1 }, 'opencard');
    else await ask('buydiamond', { product_id: '10_diamond', transaction_id: mintReceipt('GooglePlay', '10_diamond', storeKey) }, 'buydiamond');
    latencies.push(performance.now() - t0);
  }
  socket.close();
}

stopAt = Date.now() + duration * 1000 + 1000;
const t0 = Date.now();
await Promise.all(Array.from({ length: players }, (_, n) => play(n)));
const wall = (Date.now() - t0) / 1000 - 1;
latencies.sort((a, b) => a - b);
const q = (/** @type {number} */ p) => +(latencies[Math.min(latencies.length - 1, Math.floor(p * latencies.length))] ?? NaN).toFixed(2);
const stats = await (await fetch(server.url + '/stats')).json();
console.log(JSON.stringify({
  storage: server.storage, players, duration_s: duration, bookings: latencies.length, bookings_per_s: Math.round(latencies.length / wall),
  latency_ms: { p50: q(0.5), p99: q(0.99), max: q(1) }, errors, server_bookings: stats.bookings,
}));
await server.stop();
process.exit(0);
